using System.Numerics;
using Platform.Core;
using Platform.Input;
using Platform.UI;

/// <summary>Drives the "Main" scene through its widgets as a player would: real pointer presses and releases.</summary>
public static class LobbyDriver
{
    public static void OpenMain()
    {
        StarlineScenes.RegisterAll();
        SceneManager.LoadSceneNow(MainScene.NAME);
        FrameLoop.Step();
    }

    /// <summary>Presses and releases the pointer on the middle of a widget, one frame each.</summary>
    public static void Click(Component widget)
    {
        var r = widget.GetComponent<RectTransform>()!.ScreenRect;
        var at = new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f);
        Pointer(at, true);
        Pointer(at, false);
    }

    /// <summary>Clicks the shown button with this object name.</summary>
    public static void Click(string buttonName) => Click(Button(buttonName));

    public static Button Button(string name)
    {
        var go = GameObject.Find(name);
        Assert.True(go != null, "No shown object named " + name);
        return go!.GetComponent<Button>()!;
    }

    /// <summary>Seconds of frames at a fixed step.</summary>
    public static void Run(float seconds, float dt = FrameLoop.DefaultDelta)
    {
        int frames = (int)MathF.Ceiling(seconds / dt - 1e-3f);
        FrameLoop.Run(frames, dt);
    }

    /// <summary>Presses START and waits until the battle runs.</summary>
    public static void StartBattle()
    {
        Click("StartButton");
        Assert.True(FrameLoop.RunUntil(() => GameManager.Instance!.State == GameState.Play, 400), "The battle did not start.");
    }

    private static void Pointer(Vector2 at, bool held)
    {
        InputState.BeginFrame();
        InputState.SetPointer(at, held);
        FrameLoop.Step();
    }
}
