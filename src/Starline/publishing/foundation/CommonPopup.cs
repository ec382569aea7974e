/*
 * Shows a message and reports the player's answer through a callback. Start sets the canvas
 * scaling and hooks the buttons, while Show fills the texts, keeps the callback and picks the
 * visible buttons. The three click handlers all end in Close, which uses up the callback and
 * destroys the object, so an answered popup can't be shown again. A widget field left null is
 * skipped.
 */
using Platform.Core;
using Platform.UI;

namespace Vessaro;

/// <summary>
/// A message popup with one confirm button or a no / yes pair. Answering calls the close callback once
/// with the choice and removes the popup.
/// </summary>
public class CommonPopup : Behaviour
{
    internal Canvas? _canvasScaler;
    internal Text? _txtTitle;
    internal Text? _txtDesc;
    internal Text? _txtConfirm;
    internal Text? _txtYes;
    internal Text? _txtNo;
    internal Button? _btnConfirm;
    internal Button? _btnYes;
    internal Button? _btnNo;
    internal Action<bool>? _closeCallback;

    public enum ButtonType
    {
        Confirm = 0,
        NoOrYes = 1,
    }

    public struct ButtonInfo
    {
        public ButtonType _buttonType;
        public string _confirm;
        public string _no;
        public string _yes;

        public ButtonInfo(ButtonType buttonType, string confirm, string no, string yes)
        {
            _buttonType = buttonType;
            _confirm = confirm;
            _no = no;
            _yes = yes;
        }
    }

    protected override void Start()
    {
        if (_canvasScaler != null)
        {
            _canvasScaler.ScaleMode = CanvasScaleMode.MatchWidthOrHeight;
            // A 1920 by 1080 screen gives 1, a 1080 by 1920 or square one gives 0; it is set once,
            // so a later rotation keeps it.
            _canvasScaler.MatchWidthOrHeight = Screen.Width > Screen.Height ? 1f : 0f;
        }
        if (_btnConfirm != null)
            _btnConfirm.OnClick += OnClickConfirm;
        if (_btnYes != null)
            _btnYes.OnClick += OnClickYes;
        if (_btnNo != null)
            _btnNo.OnClick += OnClickNo;
    }

    public void Show(string title, string desc, ButtonInfo buttonInfo, Action<bool>? closeCallback)
    {
        GameObject.SetActive(true);
        // Showing again before an answer replaces the callback, and the earlier one is never
        // called.
        _closeCallback = closeCallback;
        SetText(_txtTitle, title);
        SetText(_txtDesc, desc);
        SetText(_txtConfirm, buttonInfo._confirm);
        SetText(_txtYes, buttonInfo._yes);
        SetText(_txtNo, buttonInfo._no);
        // Any type other than Confirm gets the no / yes pair.
        bool one = buttonInfo._buttonType == ButtonType.Confirm;
        _btnConfirm?.GameObject.SetActive(one);
        _btnYes?.GameObject.SetActive(!one);
        _btnNo?.GameObject.SetActive(!one);
    }

    public void OnClickConfirm() => Close(true);

    public void OnClickYes() => Close(true);

    public void OnClickNo() => Close(false);

    private void Close(bool answer)
    {
        // A second tap in the same frame finds the popup already on its way out.
        if (IsDestroyed || !GameObject.ActiveSelf)
            return;
        var callback = _closeCallback;
        // Cleared before the call, so a callback that comes back into Close, where the popup is
        // still active, can't run twice.
        _closeCallback = null;
        callback?.Invoke(answer);
        GameObject.SetActive(false);
        GameObject.Destroy(GameObject);
    }

    private static void SetText(Text? text, string? value)
    {
        if (text != null)
            text.Value = value ?? "";
    }
}
