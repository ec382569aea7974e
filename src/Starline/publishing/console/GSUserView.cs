using System.Globalization;
using Platform.UI;

namespace Vessaro;

/// <summary>
/// The user panel: the server-held user record's nickname, coins and first item, record and idle slots,
/// editable and saved back to the game server.
/// </summary>
public class GSUserView : SceneSingleton<GSUserView>
{
    internal InputField _nickname = null!;
    internal InputField _coin = null!;
    internal InputField _item1 = null!;
    internal InputField _record1 = null!;
    internal InputField _idle1 = null!;

    public void ShowData()
    {
        var user = UserData.Instance;
        _nickname.Text = user.NickName ?? "";
        _coin.Text = user.GetCoin().ToString(CultureInfo.InvariantCulture);
        _item1.Text = user.GetPrimitiveItemData(1);
        _record1.Text = user.GetPrimitiveRecordData(1);
        _idle1.Text = user.GetPrimitiveIdleData(1);
    }

    public void OnClickSave()
    {
        if (!int.TryParse(_coin.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int coin))
        {
            GSLogView.Write("Coins must be a whole number, not \"" + _coin.Text + "\"; nothing was saved.");
            return;
        }
        var user = UserData.Instance;
        user.NickName = _nickname.Text;
        user.SetCoin(coin);
        user.SetPrimitiveItemData(1, _item1.Text);
        user.SetPrimitiveRecordData(1, _record1.Text);
        user.SetPrimitiveIdleData(1, _idle1.Text);
        // Every field shown here is sent: an edit that stayed in memory would be lost at the next login.
        user.SaveNickname()
            .SavePrimitiveItemData(1)
            .SavePrimitiveRecordData(1)
            .SavePrimitiveIdleData(1)
            .SaveCommit(OnCompleteSave);
    }

    private static void OnCompleteSave(bool success) =>
        GSLogView.Write(success ? "User data saved on the game server." : "User data could not be saved.");
}
