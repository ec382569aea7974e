/*
 * Checks the camera's mapping between world, screen and clip space, and the choice of Camera.Main.
 * The tests project known points through a camera standing at z = -10 and looking along +z, then
 * compare the result with values worked out by hand or map it back to the world. They pin down the
 * handedness too: world +x lands right of the centre and +y above it. Expected pixels come from
 * Screen's size, so they hold for whatever size is set.
 */
using System.Numerics;
using Platform.Core;
using Platform.Rendering;

public class CameraTests : RenderFixture
{
    [Fact]
    public void BattleCameraShowsPositiveXRightOfCentreAndInvertsIt()
    {
        var camera = BattleCamera();
        var screen = camera.WorldToScreenPoint(new Vector3(1f, 0f, 0f));

        Assert.True(screen.X > Screen.Width / 2f, $"x = {screen.X}");
        Assert.Equal(Screen.Height / 2f, screen.Y, 3);
        // Screen Z is the distance in front of the camera: from z = -10 to the point at z = 0 is
        // 10.
        Assert.Equal(10f, screen.Z, 4);
        var back = camera.ScreenToWorldPoint(screen);
        Assert.Equal(1f, back.X, 4);
        Assert.Equal(0f, back.Y, 4);
        Assert.Equal(0f, back.Z, 4);
    }

    [Fact]
    public void RotationAboutZTurnsUpToTheLeftOnScreen()
    {
        var camera = BattleCamera();
        var parent = new GameObject("Turned");
        parent.Transform.EulerAngles = new Vector3(0f, 0f, 90f);
        var child = new GameObject("Nose");
        child.Transform.SetParent(parent.Transform, keepWorldPosition: false);
        child.Transform.LocalPosition = new Vector3(0f, 1f, 0f);

        var world = child.Transform.Position;
        // A quarter turn about +z carries the child's local (0, 1, 0) to (-1, 0, 0).
        Assert.Equal(-1f, world.X, 4);
        Assert.Equal(0f, world.Y, 4);
        var screen = camera.WorldToScreenPoint(world);
        Assert.True(screen.X < Screen.Width / 2f, $"x = {screen.X}");
        Assert.Equal(Screen.Height / 2f, screen.Y, 3);
    }

    [Theory]
    [InlineData(540, 960, 5f)]
    [InlineData(720, 1280, 8f)]
    [InlineData(1080, 1920, 6.5f)]
    public void OrthographicViewSpansTheCameraRectangle(int width, int height, float size)
    {
        Screen.SetSize(width, height);
        var camera = BattleCamera(size);
        // Size is half the visible height, and the half width follows from the aspect: 5 * 540 /
        // 960 = 2.8125.
        float xMax = size * width / height;

        var topRight = camera.WorldToScreenPoint(new Vector3(xMax, size, 0f));
        var bottomLeft = camera.WorldToScreenPoint(new Vector3(-xMax, -size, 0f));

        Assert.Equal(width, topRight.X, 2);
        Assert.Equal(height, topRight.Y, 2);
        Assert.Equal(0f, bottomLeft.X, 2);
        Assert.Equal(0f, bottomLeft.Y, 2);
        // Depth 0 lies in the camera's own plane; without perspective, depth doesn't change X and
        // Y, so those two are compared.
        var corner = camera.ScreenToWorldPoint(new Vector3(width, height, 0f));
        Assert.Equal(xMax, corner.X, 3);
        Assert.Equal(size, corner.Y, 3);
    }

    [Theory]
    [InlineData(true, 0f, 0f, 0f)]
    [InlineData(true, 2.5f, -3f, 4f)]
    [InlineData(false, 0f, 0f, 5f)]
    [InlineData(false, 1.5f, 2f, 12f)]
    [InlineData(false, -3f, -1f, 30f)]
    public void ScreenToWorldInvertsWorldToScreen(bool orthographic, float x, float y, float z)
    {
        var camera = BattleCamera();
        camera.Orthographic = orthographic;
        camera.FieldOfView = 50f;
        camera.Transform.EulerAngles = new Vector3(10f, -15f, 5f);
        // The offset is given in the camera's own axes and rotated into the world. Adding 10 to z
        // keeps each point in front of the tilted camera, 10 to 40 units away.
        var world = camera.Transform.Position + Vector3.Transform(new Vector3(x, y, z + 10f), camera.Transform.Rotation);

        var screen = camera.WorldToScreenPoint(world);
        var back = camera.ScreenToWorldPoint(screen);

        Assert.Equal(world.X, back.X, 3);
        Assert.Equal(world.Y, back.Y, 3);
        Assert.Equal(world.Z, back.Z, 3);
    }

    [Fact]
    public void PerspectiveDrawsFartherPointsNearerTheCentre()
    {
        var camera = BattleCamera();
        camera.Orthographic = false;
        float near = camera.WorldToScreenPoint(new Vector3(1f, 0f, 0f)).X - Screen.Width / 2f;
        float far = camera.WorldToScreenPoint(new Vector3(1f, 0f, 10f)).X - Screen.Width / 2f;

        Assert.True(near > 0f && far > 0f);
        // The points are 10 and 20 units away, and doubling the distance halves the offset from
        // the centre.
        Assert.Equal(near / 2f, far, 2);
    }

    [Fact]
    public void ViewportLimitsTheCameraToItsPartOfThePicture()
    {
        var camera = BattleCamera();
        camera.Viewport = new Rect2D(0.5f, 0.5f, 0.5f, 0.5f);

        var centre = camera.WorldToScreenPoint(new Vector3(0f, 0f, 0f));
        // The viewport covers 0.5 to 1 on both axes, so its middle is at 0.75 of the screen.
        Assert.Equal(Screen.Width * 0.75f, centre.X, 2);
        Assert.Equal(Screen.Height * 0.75f, centre.Y, 2);
        // Width and height are both halved, so the aspect stays that of the whole screen.
        Assert.Equal(Screen.Width / (float)Screen.Height, camera.Aspect, 4);
        var top = camera.WorldToScreenPoint(new Vector3(0f, 5f, 0f));
        Assert.Equal(Screen.Height, top.Y, 2);
    }

    [Fact]
    public void ProjectionMapsNearAndFarToTheClipRange()
    {
        foreach (bool ortho in new[] { true, false })
        {
            var camera = BattleCamera();
            camera.Orthographic = ortho;
            camera.NearClipPlane = 0.5f;
            camera.FarClipPlane = 50f;
            var vp = camera.ViewProjectionMatrix;
            // From the camera at z = -10, the near plane at 0.5 is world z = -9.5 and the far
            // plane at 50 is z = 40.
            var near = Vector4.Transform(new Vector4(0f, 0f, -9.5f, 1f), vp);
            var far = Vector4.Transform(new Vector4(0f, 0f, 40f, 1f), vp);
            // Dividing by W turns clip coordinates into the -1 to 1 range; the perspective pass
            // depends on it.
            Assert.Equal(-1f, near.Z / near.W, 3);
            Assert.Equal(1f, far.Z / far.W, 3);
            var right = Vector4.Transform(new Vector4(1f, 0f, 0f, 1f), vp);
            Assert.True(right.X / right.W > 0f, "world +x must land right of the centre in clip space");
            // The camera is removed and a frame run to carry that out, so the second pass starts
            // without it.
            GameObject.Destroy(camera.GameObject);
            FrameLoop.Step();
        }
    }

    [Fact]
    public void MainIsTheTaggedCameraElseTheLowestDepth()
    {
        Assert.Null(Camera.Main);
        var a = new GameObject("A").AddComponent<Camera>();
        a.Depth = 3f;
        var b = new GameObject("B").AddComponent<Camera>();
        b.Depth = 1f;
        Assert.Same(b, Camera.Main);

        var tagged = new GameObject("Tagged") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        // The deepest of the three, so it can only be chosen for its tag.
        tagged.Depth = 5f;
        Assert.Same(tagged, Camera.Main);

        // An inactive camera doesn't count even when tagged, so the choice falls back to the
        // lowest depth.
        tagged.GameObject.SetActive(false);
        Assert.Same(b, Camera.Main);
    }
}
