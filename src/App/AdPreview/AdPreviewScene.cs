using System.Numerics;
using Platform.Core;
using Platform.Rendering;
using Platform.UI;
using Vessaro;

namespace App.AdPreview;

/// <summary>
/// Scenes that show one ad of the stand-in network over a plain screen, through the ad manager as the game
/// would: "AdInterstitial", "AdRewarded" (its countdown) and "AdBanner". For looking at the overlays
/// (`--scene AdRewarded --frames 120 --screenshot ad.png`); the ads answer as in the game.
/// </summary>
public static class AdPreviewScene
{
    public const string Interstitial = "AdInterstitial";
    public const string Rewarded = "AdRewarded";
    public const string Banner = "AdBanner";

    public static void Register()
    {
        SceneManager.Register(Interstitial, () => Build(AdPreviewDriver.Kind.Interstitial));
        SceneManager.Register(Rewarded, () => Build(AdPreviewDriver.Kind.Rewarded));
        SceneManager.Register(Banner, () => Build(AdPreviewDriver.Kind.Banner));
    }

    private static void Build(AdPreviewDriver.Kind kind)
    {
        var cameraObject = new GameObject("AdPreviewCamera") { Tag = Camera.MainCameraTag };
        cameraObject.Transform.Position = new Vector3(0f, 0f, -10f);
        cameraObject.AddComponent<Camera>().ClearColor = Color.FromBytes(10, 14, 32);

        var canvas = UiBuilder.Canvas("AdPreview");
        var title = UiBuilder.Label(canvas.Transform, "Title", "STARLINE", 72f, TextAnchor.MiddleCenter, UiTheme.Accent, bold: true);
        title.Rect.Place(UiAnchor.StretchTop, new Vector2(0f, -260f), new Vector2(0f, 120f));
        var panel = UiBuilder.Panel(canvas.Transform, "Panel");
        panel.Rect.Place(UiAnchor.Center, new Vector2(0f, -60f), new Vector2(560f, 520f));
        var caption = UiBuilder.Label(panel.Transform, "Caption", "Ad preview: " + kind, 34f, TextAnchor.MiddleCenter, UiTheme.TextColor, bold: true);
        caption.Rect.Place(UiAnchor.StretchTop, new Vector2(0f, -40f), new Vector2(-40f, 60f));
        var button = UiBuilder.Button(panel.Transform, "Spin", "SPIN");
        button.Rect.Place(UiAnchor.Bottom, new Vector2(0f, 60f), new Vector2(300f, 96f));

        new GameObject("AdPreviewDriver").AddComponent<AdPreviewDriver>().Show = kind;
    }
}
