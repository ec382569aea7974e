/*
 * Checks which CameraRig drives a shared camera, and how the camera gets to it. SetUp builds each
 * rig on an inactive object and activates it last, so a test controls the contest by the order of
 * its SetUp and SetActive calls. Instant cuts are asserted without running a frame, while blending
 * and following a moving rig need FrameLoop to advance.
 */
using System.Numerics;
using Platform.Core;
using Platform.Rendering;

public class CameraRigTests : RenderFixture
{
    private static GameObject SetUp(string name, Camera camera, Vector3 position, float blend = 0f, int priority = 0,
                                    bool active = true, float fov = 0f)
    {
        // Set up while inactive, as a scene builder would, so activation sees the settings.
        var go = new GameObject(name);
        go.SetActive(false);
        go.Transform.Position = position;
        var rig = go.AddComponent<CameraRig>();
        rig.Target = camera;
        rig.BlendTime = blend;
        rig.Priority = priority;
        rig.FieldOfView = fov;
        go.SetActive(active);
        return go;
    }

    [Fact]
    public void ActivatingASetUpMovesTheCameraToIt()
    {
        var camera = BattleCamera();
        var main = SetUp("Main", camera, new Vector3(0f, 2f, -6f), active: false, fov: 40f);
        var upgrade = SetUp("Upgrade", camera, new Vector3(3f, 1f, -4f), active: false);

        main.SetActive(true);
        Assert.Equal(new Vector3(0f, 2f, -6f), camera.Transform.Position);
        Assert.Equal(40f, camera.FieldOfView);

        // The first rig is switched off before the second comes on, so the camera has one
        // candidate at a time.
        main.SetActive(false);
        upgrade.SetActive(true);
        Assert.Equal(new Vector3(3f, 1f, -4f), camera.Transform.Position);
        Assert.True(upgrade.GetComponent<CameraRig>()!.IsLive);
        Assert.False(main.GetComponent<CameraRig>()!.IsLive);
    }

    [Fact]
    public void BlendMovesOverTheBlendTimeInRealTime()
    {
        var camera = BattleCamera();
        var start = camera.Transform.Position;
        var target = new Vector3(4f, 0f, -10f);
        // With game time stopped, the blend can only progress if it counts unscaled time.
        GameTime_ScaleToZero();
        SetUp("Blend", camera, target, blend: 1f);

        // Activation with a blend time must not jump the camera; it leaves from where it stood.
        Assert.Equal(start, camera.Transform.Position);
        FrameLoop.Run(30, 1f / 60f);
        float x = camera.Transform.Position.X;
        Assert.InRange(x, 1.5f, 2.5f); // half way, eased
        // Seventy frames are about 1.17 s, past the 1 s blend, so the camera must rest exactly on
        // the target.
        FrameLoop.Run(40, 1f / 60f);
        Assert.Equal(target, camera.Transform.Position);
    }

    [Fact]
    public void WhenTheLiveSetUpGoesTheNextOneTakesOver()
    {
        var camera = BattleCamera();
        var first = SetUp("First", camera, new Vector3(1f, 0f, -10f));
        var second = SetUp("Second", camera, new Vector3(2f, 0f, -10f));
        // At equal priority the rig activated last wins.
        Assert.Equal(2f, camera.Transform.Position.X);

        second.SetActive(false);
        Assert.Equal(1f, camera.Transform.Position.X);
        Assert.True(first.GetComponent<CameraRig>()!.IsLive);
    }

    [Fact]
    public void HigherPriorityWinsOverALaterActivation()
    {
        var camera = BattleCamera();
        // Activated first on purpose: by activation order alone the later rig would win and X
        // would be -5.
        SetUp("Important", camera, new Vector3(5f, 0f, -10f), priority: 10);
        SetUp("Later", camera, new Vector3(-5f, 0f, -10f), priority: 0);

        Assert.Equal(5f, camera.Transform.Position.X);
    }

    [Fact]
    public void CameraFollowsAMovingLiveSetUp()
    {
        var camera = BattleCamera();
        var rig = SetUp("Moving", camera, new Vector3(0f, 0f, -10f));
        // No activation follows this move, so the camera can only pick it up during the next
        // frame.
        rig.Transform.Position = new Vector3(0f, 3f, -10f);
        FrameLoop.Step();
        Assert.Equal(3f, camera.Transform.Position.Y, 4);
    }

    private static void GameTime_ScaleToZero() => Platform.Time.GameTime.TimeScale = 0f;
}
