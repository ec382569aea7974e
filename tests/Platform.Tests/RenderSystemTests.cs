/*
 * Checks what the render system hands to its backend for small scenes built by hand. Nearly all
 * tests follow one path: install the recording backend, place a camera and some renderers, step
 * the frame loop, then compare the recorded calls, meshes, quad batches or texts with what the
 * scene should give. The first test installs no backend and looks at visibility alone. Object
 * names carry through to mesh names, which is how the recorded draws are told apart.
 */
using System.Numerics;
using Platform.Core;
using Platform.Rendering;
using Platform.UI;

public class RenderSystemTests : RenderFixture
{
    private static SpriteRenderer Sprite(string name, Vector3 position, Texture2D? texture = null, int order = 0)
    {
        var s = Make<SpriteRenderer>(name, position);
        s.Texture = texture;
        s.SortingOrder = order;
        return s;
    }

    /// <summary>
    /// The mesh takes the object's name, so a recorded draw can be traced back to the object that
    /// caused it.
    /// </summary>
    private static MeshRenderer MeshAt(string name, Vector3 position, Material material)
    {
        var r = Make<MeshRenderer>(name, position);
        r.Mesh = MeshBuilder.Box(1f, name);
        r.SharedMaterial = material;
        return r;
    }

    [Fact]
    public void HeadlessNothingIsDrawnButVisibilityStillWorks()
    {
        // No backend is installed here, so the drawn count must stay 0 although the step still
        // works out what the camera sees.
        BattleCamera();
        var inside = Sprite("Inside", Vector3.Zero);
        var outside = Sprite("Outside", new Vector3(50f, 0f, 0f));

        FrameLoop.Step();

        Assert.Equal(0, World.Current.GetSystem<RenderSystem>().DrawnLastFrame);
        Assert.True(inside.Visible);
        Assert.False(outside.Visible);
        // Visible has to turn false at once, since no further step runs between this line and the
        // check.
        inside.Enabled = false;
        Assert.False(inside.Visible);
    }

    [Fact]
    public void CamerasDrawInDepthOrderAndThePassEndsOnce()
    {
        var backend = InstallBackend();
        // The cameras are made in the order front, back, middle, which differs from the expected
        // order, so only sorting by depth can pass. Middle keeps its default depth, which must
        // fall between -1 and 2.
        var front = BattleCamera(name: "Front");
        front.Depth = 2f;
        var back = BattleCamera(name: "Back");
        back.Depth = -1f;
        var middle = BattleCamera(name: "Middle");

        FrameLoop.Step();

        Assert.Equal(new[] { back, middle, front }, backend.CamerasBegun);
        Assert.Equal(1, backend.EndScenes);
        // Each of the three cameras gets its own end call, while the scene as a whole ends once.
        Assert.Equal(3, backend.Calls.Count(c => c == "end"));
    }

    [Fact]
    public void OnlyActiveEnabledRenderersInViewAndOnTheCameraLayersAreDrawn()
    {
        var backend = InstallBackend();
        var camera = BattleCamera();
        // Clears bit 9 and leaves the other bits set, so layer 9 is the one layer this camera
        // skips.
        camera.CullingMask = ~(1 << 9);
        var material = new Material("M");
        // Each mesh after Shown differs from it in a single respect (position, enabled, active,
        // layer or mesh), so a failure points at the one rule that broke.
        MeshAt("Shown", Vector3.Zero, material);
        MeshAt("Far", new Vector3(0f, 40f, 0f), material);
        MeshAt("Behind", new Vector3(0f, 0f, -20f), material);
        MeshAt("Disabled", Vector3.Zero, material).Enabled = false;
        MeshAt("Inactive", Vector3.Zero, material).GameObject.SetActive(false);
        MeshAt("OtherLayer", Vector3.Zero, material).GameObject.Layer = 9;
        MeshAt("NoMesh", Vector3.Zero, material).Mesh = null;

        FrameLoop.Step();

        // The whole list is compared, so an extra draw fails the test just as a missing one does.
        Assert.Equal(new[] { "mesh:Shown" }, backend.Meshes.Select(m => "mesh:" + m.Mesh.Name));
    }

    [Fact]
    public void SolidsDrawFirstThenSeeThroughFarToNearUnlessTheOrderSaysOtherwise()
    {
        var backend = InstallBackend();
        BattleCamera();
        var solid = new Material("Solid");
        var glass = new Material("Glass", ShaderKind.Unlit, BlendMode.Alpha);
        // A larger z is farther from the camera. The near glass is made before the far one, so
        // creation order would give the wrong result.
        MeshAt("NearGlass", new Vector3(0f, 0f, -1f), glass);
        MeshAt("FarGlass", new Vector3(0f, 0f, 5f), glass);
        MeshAt("SolidThing", new Vector3(0f, 0f, 2f), solid);
        // At z = 20 this is the farthest glass and would be drawn first among the see-through
        // meshes; its sorting order of 5 moves it to the end.
        var onTop = MeshAt("OnTopGlass", new Vector3(0f, 0f, 20f), glass);
        onTop.SortingOrder = 5;

        FrameLoop.Step();

        Assert.Equal(new[] { "SolidThing", "FarGlass", "NearGlass", "OnTopGlass" }, backend.Meshes.Select(m => m.Mesh.Name));
    }

    [Fact]
    public void SpritesWithOneTextureGoAsOneBatch()
    {
        var backend = InstallBackend();
        BattleCamera();
        var bullet = new Texture2D(4, 4, "Bullet");
        var other = new Texture2D(4, 4, "Other");
        // The x positions run from -2.5 to 2.4, which keeps all 50 sprites in view. At four
        // vertices each they give the 200 vertices expected in the first batch.
        for (int i = 0; i < 50; i++)
            Sprite("B" + i, new Vector3(i * 0.1f - 2.5f, 0f, 0f), bullet);
        // Order 1 puts the marker after the bullets although it shares their depth, so the texture
        // changes once and two batches result.
        Sprite("Marker", Vector3.Zero, other, order: 1);

        FrameLoop.Step();

        Assert.Equal(2, backend.QuadBatches.Count);
        Assert.Same(bullet, backend.QuadBatches[0].Texture);
        Assert.Equal(200, backend.QuadBatches[0].Vertices.Length);
        Assert.Same(other, backend.QuadBatches[1].Texture);
        Assert.Equal(2, World.Current.GetSystem<RenderSystem>().QuadBatchesLastFrame);
    }

    [Fact]
    public void AMeshBetweenSpritesSplitsTheirBatchToKeepTheOrder()
    {
        var backend = InstallBackend();
        BattleCamera();
        // Both sprites share this texture, so they could be joined if the mesh at z = 2 did not
        // lie between them. Joining them would draw one of the sprites on the wrong side of the
        // glass.
        var tex = new Texture2D(2, 2);
        Sprite("Back", new Vector3(0f, 0f, 3f), tex);
        MeshAt("Middle", new Vector3(0f, 0f, 2f), new Material("Glass", ShaderKind.Unlit, BlendMode.Alpha));
        Sprite("Front", new Vector3(0f, 0f, 1f), tex);

        FrameLoop.Step();

        Assert.Equal(new[] { "camera", "quads:1", "mesh:Middle", "quads:1", "end" }, backend.Calls);
    }

    /// <summary>
    /// A size of 1 by 0.5 at scale 2 gives a quad of 2 by 1. With the pivot in the middle its
    /// bottom-left corner is at (-1, -0.5), and with the pivot at (0, 0) it is at the origin.
    /// Flipping swaps the u values and leaves the corners in place.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f, false, -1f, -0.5f, 0f, 1f)]
    [InlineData(0f, 0f, false, 0f, 0f, 0f, 1f)]
    [InlineData(0.5f, 0.5f, true, -1f, -0.5f, 1f, 0f)]
    public void SpriteCornersFollowPivotSizeScaleAndFlip(float px, float py, bool flipX, float blX, float blY, float u0, float u1)
    {
        var backend = InstallBackend();
        BattleCamera();
        var s = Sprite("S", Vector3.Zero, new Texture2D(2, 2));
        s.Size = new Vector2(1f, 0.5f);
        s.Pivot = new Vector2(px, py);
        s.FlipX = flipX;
        s.Transform.LocalScale = new Vector3(2f, 2f, 1f);

        FrameLoop.Step();

        // Vertex 0 is the bottom-left corner and vertex 2 the top-right, so these two are enough
        // to fix position, size and texture direction.
        var v = backend.QuadBatches.Single().Vertices;
        Assert.Equal(blX, v[0].Position.X, 4);
        Assert.Equal(blY, v[0].Position.Y, 4);
        Assert.Equal(blX + 2f, v[2].Position.X, 4);
        Assert.Equal(blY + 1f, v[2].Position.Y, 4);
        Assert.Equal(u0, v[0].UV.X);
        Assert.Equal(u1, v[2].UV.X);
        Assert.Equal(0f, v[0].UV.Y); // texture v = 0 at the bottom
    }

    [Fact]
    public void SpriteTurnedAboutZByNinetyPointsItsTopLeft()
    {
        var backend = InstallBackend();
        BattleCamera();
        var s = Sprite("Turned", Vector3.Zero);
        // The sprite is 2 tall, so its top middle starts at (0, 1). A turn of +90 degrees about z
        // is counter-clockwise and carries that point to (-1, 0).
        s.Size = new Vector2(0.2f, 2f);
        s.Transform.EulerAngles = new Vector3(0f, 0f, 90f);

        FrameLoop.Step();

        var v = backend.QuadBatches.Single().Vertices;
        // Vertices 1 and 2 are the two top corners; their average cancels the sprite's width.
        var topMiddle = (v[1].Position + v[2].Position) / 2f;
        Assert.Equal(-1f, topMiddle.X, 4);
        Assert.Equal(0f, topMiddle.Y, 4);
    }

    [Fact]
    public void LineMakesOneQuadPerSegmentWithWidthsAndColoursAlongIt()
    {
        var backend = InstallBackend();
        BattleCamera();
        var line = Make<LineRenderer>("Beam", Vector3.Zero);
        // Three points make two segments, hence two quads and eight vertices.
        line.SetPositions(new[] { new Vector3(0f, -2f, 0f), new Vector3(0f, 0f, 0f), new Vector3(0f, 2f, 0f) });
        line.StartWidth = 0.4f;
        line.EndWidth = 0.2f;
        line.StartColor = Color.Red;
        line.EndColor = Color.Blue;

        FrameLoop.Step();

        var v = backend.QuadBatches.Single().Vertices;
        Assert.Equal(8, v.Length);
        // Within a quad, vertices 0 and 1 lie across the start of the segment and 2 and 3 across
        // its end. That makes 0 and 1 the start of the line, and 6 and 7 its end.
        Assert.Equal(0.4f, Vector3.Distance(v[0].Position, v[1].Position), 4);
        Assert.Equal(0.2f, Vector3.Distance(v[6].Position, v[7].Position), 4);
        Assert.Equal(Color.Red, DrawVertex.Unpack(v[0].Rgba));
        Assert.Equal(Color.Blue, DrawVertex.Unpack(v[6].Rgba));
        // Segments join: the second quad starts where the first ends.
        Assert.Equal(v[2].Position, v[5].Position);
        Assert.Equal(v[3].Position, v[4].Position);
        // The middle point is 2 units along a line of 4, so u there is 0.5.
        Assert.Equal(0.5f, v[2].UV.X, 4);
    }

    [Fact]
    public void LocalSpaceLinesMoveWithTheirObject()
    {
        var backend = InstallBackend();
        BattleCamera();
        var line = Make<LineRenderer>("Laser", new Vector3(1f, 0f, 0f));
        line.UseWorldSpace = false;
        // With world space off the points are relative to the object at x = 1, so the line runs
        // from (1, 0) to (1, 3). The averages below take the middle of each end, which removes the
        // line's width from the result.
        line.SetPositions(new[] { Vector3.Zero, new Vector3(0f, 3f, 0f) });

        FrameLoop.Step();

        var v = backend.QuadBatches.Single().Vertices;
        Assert.Equal(1f, (v[0].Position.X + v[1].Position.X) / 2f, 4);
        Assert.Equal(3f, (v[2].Position.Y + v[3].Position.Y) / 2f, 4);
    }

    /// <summary>
    /// The shares say how far the line's top-left lies from the object, in parts of the measured
    /// size. MiddleCenter moves it half a width left and half a height up; LowerRight moves it a
    /// full width left and a full height up.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 0f)]
    [InlineData(TextAnchor.MiddleCenter, -0.5f, 0.5f)]
    [InlineData(TextAnchor.LowerRight, -1f, 1f)]
    public void TextIsPlacedByItsAnchor(TextAnchor anchor, float widthShare, float heightShare)
    {
        var backend = InstallBackend();
        BattleCamera();
        var text = Make<TextMesh>("Damage", new Vector3(1f, 1f, -2f));
        text.Text = "128";
        text.FontSize = 10;
        text.CharacterSize = 0.5f;
        text.Anchor = anchor;
        var size = text.MeasureSize();

        FrameLoop.Step();

        var (line, model, _) = backend.Texts.Single();
        Assert.Equal("128", line);
        var origin = Vector3.Transform(Vector3.Zero, model); // the line's top-left
        Assert.Equal(1f + widthShare * size.X, origin.X, 3);
        Assert.Equal(1f + heightShare * size.Y, origin.Y, 3);
        Assert.Equal(-2f, origin.Z, 3);
        // Font pixels count downwards while world y counts upwards, so the model matrix has to
        // turn y over. Stepping one pixel down must therefore lower the world y.
        var belowOnePixel = Vector3.Transform(new Vector3(0f, 1f, 0f), model);
        Assert.True(belowOnePixel.Y < origin.Y, "font pixels go down the page");
        Assert.Equal(0.5f, size.Y, 3);
    }

    [Fact]
    public void MultiLineTextDrawsEachLine()
    {
        var backend = InstallBackend();
        BattleCamera();
        var text = Make<TextMesh>("Lines", Vector3.Zero);
        text.Text = "WAVE\n12";

        FrameLoop.Step();

        Assert.Equal(new[] { "WAVE", "12" }, backend.Texts.Select(t => t.Text));
        // The top-left of the second line must lie below that of the first, so the order on the
        // page is checked as well as the order of the calls.
        Assert.True(Vector3.Transform(Vector3.Zero, backend.Texts[1].Model).Y < Vector3.Transform(Vector3.Zero, backend.Texts[0].Model).Y);
    }

    [Fact]
    public void SkyDrawsOnlyForCamerasThatClearToIt()
    {
        var backend = InstallBackend();
        // The sky material is set for the whole scene, so the clear flags are what decides between
        // the two cameras.
        RenderSettings.Current.Skybox = new Material("Sky", ShaderKind.Unlit);
        var a = BattleCamera(name: "A");
        a.ClearFlags = CameraClearFlags.Skybox;
        BattleCamera(name: "B").ClearFlags = CameraClearFlags.SolidColor;

        FrameLoop.Step();

        Assert.Equal(1, backend.SkyDraws);
    }

    [Fact]
    public void DrawingABusyFrameAllocatesNothingOnceWarm()
    {
        var backend = InstallBackend();
        // Keeps the backend's own list writes out of the measurement; QuadCount still runs and is
        // used at the end.
        backend.Recording = false;
        BattleCamera();
        var tex = new Texture2D(8, 8);
        var material = new Material("M");
        // A grid of 25 columns by 20 rows, with x from -2.4 to 2.4 and y from -4 to 3.6. The
        // second index relies on integer division. The sprites must all stay in view, because the
        // final count expects each one in each frame.
        for (int i = 0; i < 500; i++)
            Sprite("S" + i, new Vector3(i % 25 * 0.2f - 2.4f, i / 25 * 0.4f - 4f, 0f), tex);
        for (int i = 0; i < 30; i++)
            MeshAt("M" + i, new Vector3(i % 6 - 3f, i / 6 - 2f, 1f), material);
        var line = Make<LineRenderer>("L", Vector3.Zero);
        line.SetPositions(new[] { Vector3.Zero, Vector3.One, new Vector3(2f, 0f, 0f) });
        Make<TextMesh>("T", Vector3.Zero).Text = "1234";
        // The first frames may allocate while buffers grow and code is compiled, so they run
        // before the measurement. They still add to QuadCount, which is why the last check uses 90
        // frames: 30 here and 60 below, or 45,180 quads.
        FrameLoop.Run(30);

        // This counter covers the calling thread only, so it shows allocations made by frame work
        // that runs on the test's own thread.
        long before = GC.GetAllocatedBytesForCurrentThread();
        FrameLoop.Run(60);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal((500 + 2) * 90, backend.QuadCount); // every sprite and both line segments, every frame
    }
}
