/*
 * Plays one promotion under a fixed title, taking its video and destination addresses from fields
 * set elsewhere in the assembly.
 */
namespace Vessaro;

/// <summary>The cross-promotion panel: plays the configured promotion, muted, and stops it.</summary>
public class GSCrossPromoView : GSSlidePanel
{
    public const float PARKING_X = 3303f;
    public const string PROMO_TITLE = "test";

    internal CrossPromo _crossPromo = null!;
    internal string _videoUrl = "";
    internal string _destinationUrl = "";

    public override float ParkingX => PARKING_X;

    public CrossPromo CrossPromo => _crossPromo;

    public void OnClickPlay()
    {
        // Both calls use the same title, so Play names the entry just set; setting it on every
        // press lets changed addresses take effect next time.
        _crossPromo.SetPromoInfo(PROMO_TITLE, _videoUrl, _destinationUrl);
        _crossPromo.Play(PROMO_TITLE, mute: true);
        GSLogView.Write("Promotion \"" + PROMO_TITLE + "\" playing, muted: " + _videoUrl + " (a tap opens " + _destinationUrl + ").");
    }

    public void OnClickStop()
    {
        _crossPromo.Stop();
        GSLogView.Write("Promotion stopped.");
    }
}
