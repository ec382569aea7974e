/*
 * Builds a tool screen with four buttons on a canvas that also holds the objects they act on.
 * Build makes the camera, initialises the event manager, and creates the age checker and the
 * promotion panel before the buttons, whose callbacks capture them. The private Button helper
 * advances a y cursor passed by reference, so the order of its calls decides where each button
 * sits.
 */
using System.Numerics;
using Platform.Core;
using Platform.Rendering;
using Platform.Storage;
using Platform.UI;
using Vessaro;

namespace App;

/// <summary>
/// A tool scene for the publishing features the game itself does not open: the family-policy age gate (asked of
/// the embedded family-policy server, with the stored age cleared first so the gate shows), the cross-promotion
/// panel with the shipped promotion video, and sharing a screenshot or a text.
/// </summary>
public static class PublishingPreviewScene
{
    public const string Name = "Publishing";
    public const string PromoTitle = "Nebula Run";
    public const string PromoVideo = "Promo/starline_promo.slv";
    public const string PromoApp = "com.vessaro.nebularun";

    public static void Build()
    {
        var cameraObject = new GameObject("PreviewCamera") { Tag = Camera.MainCameraTag };
        cameraObject.Transform.Position = new Vector3(0f, 0f, -10f);
        var camera = cameraObject.AddComponent<Camera>();
        camera.ClearColor = Color.FromBytes(8, 12, 28);

        AppEventManager.Instance.Init(null);
        var canvas = UiBuilder.Canvas("PreviewCanvas");
        var title = UiBuilder.Label(canvas.Transform, "Title", "Publishing", UiTheme.TitleSize, TextAnchor.MiddleCenter, bold: true);
        title.Rect.Place(UiAnchor.StretchTop, new Vector2(0f, -60f), new Vector2(-80f, 80f));
        var note = UiBuilder.Label(canvas.Transform, "Note", "Age gate, cross promotion and sharing", UiTheme.SmallSize,
            TextAnchor.MiddleCenter, UiTheme.TextMuted);
        note.Rect.Place(UiAnchor.StretchTop, new Vector2(0f, -130f), new Vector2(-80f, 40f));

        var checker = canvas.GameObject.AddComponent<FamilyPolicyChecker>();
        var promo = CrossPromo.Create(canvas.Transform, new Vector2(660f, 420f));
        promo.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(0f, 220f);
        promo.SetPromoInfo(PromoTitle, PromoVideo, PromoApp);

        // The cursor runs negative and Button negates it, so the buttons sit at 220, 330, 440 and
        // 550 above the bottom anchor: the first one created is the lowest, and each 88-unit
        // button leaves a gap of 22.
        float y = -220f;
        Button("AgeGate", "Age gate", ref y, canvas, () =>
        {
            // Must come before the check, and runs on each press, so the gate can be opened again
            // after an age has been entered.
            Preferences.DeleteKey(FamilyPolicyInfo.PREFS_KEY_USER_AGE);
            checker.StartCheckUserAge(null, useInnerPopup: true);
        });
        Button("Promo", "Cross promotion", ref y, canvas, () =>
        {
            // Asks the panel itself rather than keeping a flag here, so a panel that was closed
            // some other way opens again on the next press.
            if (promo.IsShown)
                promo.Stop();
            else
                promo.Play(PromoTitle, mute: true);
        });
        Button("ShareShot", "Share screenshot", ref y, canvas,
            () => GameSharer.Instance.ShareScreenShot("Starline", "My best run so far. Can you beat it?"));
        Button("ShareText", "Share text", ref y, canvas,
            () => GameSharer.Instance.ShareText("Starline", "Come fly with me in Starline!"));
    }

    private static void Button(string name, string label, ref float y, Canvas canvas, Action onClick)
    {
        var button = UiBuilder.Button(canvas.Transform, name, label, onClick, UiButtonStyle.Secondary);
        button.GetComponent<RectTransform>()!.Place(UiAnchor.Bottom, new Vector2(0f, -y), new Vector2(480f, 88f));
        // Leaves the cursor ready for the next call; a button taller than 110 units would overlap
        // the one above it.
        y -= 110f;
    }
}
