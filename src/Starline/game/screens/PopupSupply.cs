using Platform.Core;

/// <summary>
/// Development stand-in until the in-game popups land: instead of offering three supplies and slowing the
/// game, it takes one of the three offers at random and closes at once, so the next wave begins with the
/// ship's armament grown. The real popup (three offers, slow-down, the player's choice) replaces this file.
/// </summary>
public class PopupSupply : SceneSingleton<PopupSupply>
{
    public const int OFFER_COUNT = 3;

    public void Show(Action closeCallback)
    {
        var weapons = WeaponManager.Instance;
        if (weapons != null)
        {
            var offers = weapons.GetSupplyWeapon(OFFER_COUNT);
            if (offers.Count > 0)
                weapons.SupplyWeapon(offers[GameRandom.Range(0, offers.Count)]);
        }
        closeCallback();
    }
}
