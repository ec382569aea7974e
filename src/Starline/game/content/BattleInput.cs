using Platform.Core;
using Platform.UI;

/// <summary>The full-screen, invisible drag surface under every panel that feeds <see cref="GameInput"/>.</summary>
public static class BattleInput
{
    public static GameInput Build()
    {
        var canvas = UiBuilder.Canvas("BattleInputCanvas", sortOrder: -100);
        var surface = UiBuilder.Image(canvas.Transform, "DragSurface", new Color(0f, 0f, 0f, 0f));
        surface.GetComponent<RectTransform>()!.Stretch();
        return surface.GameObject.AddComponent<GameInput>();
    }
}
