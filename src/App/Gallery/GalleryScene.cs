/*
 * Build lays out the whole demonstration by hand in world units. It sets the render settings and
 * the main camera, then calls one helper per band of the picture, and lastly the widget gallery.
 * The helpers create objects through Mesh and Label and attach small components that animate them
 * afterwards. The inset is a second camera with its own layer and a stage far to the side, and it
 * needs the main camera to work out where its frame lies on screen.
 */
using System.Numerics;
using Platform.Core;
using Platform.Rendering;

namespace App.Gallery;

/// <summary>
/// Shows every kind of drawing in the upper part of the picture: lit and emissive meshes, a flashing material,
/// scrolling textures, sprites, lines, text, particles, an orthographic camera and a perspective inset with a
/// sky and switching camera set-ups. The interface widgets fill the lower part.
/// </summary>
public static class GalleryScene
{
    public const string Name = "Gallery";

    /// <summary>Share of the picture height, from the bottom, where the 3-D part starts.</summary>
    public const float ViewBottom = 0.5f;

    /// <summary>Layer of the inset's objects, which only the inset camera draws.</summary>
    public const int InsetLayer = 30;

    /// <summary>
    /// Far outside the main view, which is centred on x = 0. Everything on the inset's stage is
    /// placed relative to this point.
    /// </summary>
    private static readonly Vector3 _insetOrigin = new(200f, 0f, 0f);

    public static void Build()
    {
        var art = GalleryArt.Shared;
        var settings = RenderSettings.Current;
        settings.AmbientLight = new Color(0.28f, 0.3f, 0.4f);
        settings.LightColor = new Color(1f, 0.96f, 0.9f);
        settings.LightDirection = new Vector3(0.45f, -0.6f, 0.65f);
        settings.Skybox = art.SkyMaterial;
        settings.Bloom = true;

        var cameraObject = new GameObject("GalleryCamera") { Tag = Camera.MainCameraTag };
        cameraObject.Transform.Position = new Vector3(0f, 0f, -10f);
        var camera = cameraObject.AddComponent<Camera>();
        camera.Orthographic = true;
        // Half the visible height, so y runs from -5 to 5 inside the viewport. The positions in
        // the helpers below are chosen for that span.
        camera.OrthographicSize = 5f;
        camera.Viewport = new Rect2D(0f, ViewBottom, 1f, 1f - ViewBottom);
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.ClearColor = new Color(0.01f, 0.01f, 0.03f);
        // Every layer except bit 30. The inset camera uses exactly that bit, so no object is drawn
        // by both.
        camera.CullingMask = ~(1 << InsetLayer);

        BuildBackground(art);
        BuildMeshRow(art);
        BuildSurfaceRow(art);
        BuildEffects(art);
        // Takes the camera because the inset's place on screen is computed by projecting world
        // corners through it.
        BuildInset(art, camera);
        Label("RENDER GALLERY", new Vector3(0f, 4.55f, -1f), 0.42f, new Color(0.9f, 0.95f, 1f), FontLibrary.Bold);

        // The interface widgets fill the lower part.
        WidgetGallery.Build();
    }

    private static void BuildBackground(GalleryArt art)
    {
        // 10.5 units tall covers the 10 the camera shows. In an orthographic view the distance of
        // 30 does not shrink the quad; it only puts it behind the rest.
        var back = Mesh("Background", art.Quad, art.BackgroundMaterial, new Vector3(0f, 0f, 30f), new Vector3(12f, 10.5f, 1f));
        back.AddComponent<GalleryScroll>().Speed = new Vector2(0f, 0.02f);
        // Nearer than the star field at 30, so the additive haze adds its light on top of the
        // stars.
        var haze = Mesh("Haze", art.Quad, art.HazeMaterial, new Vector3(0f, 0f, 25f), new Vector3(12f, 10.5f, 1f));
        haze.AddComponent<GalleryScroll>().Speed = new Vector2(0.004f, 0.045f);
    }

    private static void BuildMeshRow(GalleryArt art)
    {
        float y = 3.15f;
        var shapes = new (Mesh Mesh, string Label, Color Color, Vector3 Spin)[]
        {
            (art.Box, "box", new Color(0.95f, 0.55f, 0.2f), new Vector3(25f, 40f, 0f)),
            (art.Sphere, "sphere", new Color(0.3f, 0.7f, 1f), new Vector3(0f, 50f, 0f)),
            (art.Cylinder, "cylinder", new Color(0.55f, 0.9f, 0.45f), new Vector3(40f, 0f, 20f)),
            (art.Cone, "cone", new Color(0.95f, 0.85f, 0.3f), new Vector3(30f, 0f, 35f)),
            (art.Star, "extruded", new Color(0.85f, 0.4f, 0.95f), new Vector3(0f, 45f, 0f)),
            (art.Ship, "combined", Color.White, new Vector3(0f, 55f, 0f)),
        };
        for (int i = 0; i < shapes.Length; i++)
        {
            // Six columns 1.8 apart, centred on zero: -4.5, -2.7, -0.9, 0.9, 2.7 and 4.5. A
            // seventh shape would land at 6.3 and need a smaller step.
            float x = -4.5f + i * 1.8f;
            var go = Mesh("Mesh " + shapes[i].Label, shapes[i].Mesh, art.Lit, new Vector3(x, y, 0f), new Vector3(1.05f));
            go.Transform.EulerAngles = new Vector3(-20f, 25f, 0f);
            // The colour goes on the renderer, not on art.Lit, which all six shapes share. The
            // component is never null here because Mesh adds it.
            go.GetComponent<MeshRenderer>()!.Color = shapes[i].Color;
            go.AddComponent<GallerySpin>().DegreesPerSecond = shapes[i].Spin;
            Label(shapes[i].Label, new Vector3(x, y - 1.0f, -1f), 0.26f, new Color(0.65f, 0.72f, 0.85f));
        }
    }

    private static void BuildSurfaceRow(GalleryArt art)
    {
        float y = 0.75f;

        var glow = Mesh("Emissive", art.Sphere, art.Lit, new Vector3(-4.5f, y, 0f), new Vector3(0.9f));
        // Material is the renderer's own, unlike the SharedMaterial assigned in Mesh. Writing the
        // colour and emission to art.Lit itself would make the other meshes using it glow too.
        var glowMaterial = glow.GetComponent<MeshRenderer>()!.Material;
        glowMaterial.Color = new Color(0.1f, 0.35f, 0.4f);
        glowMaterial.EnableKeyword(Material.EmissionKeyword);
        glowMaterial.EmissionColor = new Color(0.2f, 0.95f, 1f);
        Label("emissive", new Vector3(-4.5f, y - 0.95f, -1f), 0.26f, new Color(0.65f, 0.72f, 0.85f));

        var enemy = Mesh("Flashing", art.Enemy, art.Lit, new Vector3(-2.25f, y, 0f), new Vector3(1.15f));
        enemy.AddComponent<GalleryFlash>();
        enemy.AddComponent<GallerySpin>().DegreesPerSecond = new Vector3(0f, 0f, 40f);
        Label("hit flash", new Vector3(-2.25f, y - 0.95f, -1f), 0.26f, new Color(0.65f, 0.72f, 0.85f));

        var scroll = Mesh("Scrolling", art.Quad, new Material("Energy", ShaderKind.Unlit) { MainTexture = art.Energy },
                          new Vector3(0f, y, 0f), new Vector3(1.3f, 1.3f, 1f));
        scroll.AddComponent<GalleryScroll>().Speed = new Vector2(0.15f, 0.35f);
        Label("scrolling", new Vector3(0f, y - 0.95f, -1f), 0.26f, new Color(0.65f, 0.72f, 0.85f));

        var checker = Mesh("Textured", art.Box, new Material("Checker", ShaderKind.Lit) { MainTexture = art.Checker },
                           new Vector3(2.25f, y, 0f), new Vector3(0.95f));
        checker.AddComponent<GallerySpin>().DegreesPerSecond = new Vector3(20f, 35f, 0f);
        Label("textured", new Vector3(2.25f, y - 0.95f, -1f), 0.26f, new Color(0.65f, 0.72f, 0.85f));

        // The ring turns about its upright axis and shows its back for half of each turn; drawn
        // from one side only, it would vanish then.
        var glass = Mesh("Alpha", art.Ring, new Material("Glass", ShaderKind.Unlit, BlendMode.Alpha)
        {
            Color = new Color(0.4f, 1f, 0.6f, 0.55f),
            DoubleSided = true,
        }, new Vector3(4.5f, y, 0f), new Vector3(1.6f));
        glass.AddComponent<GallerySpin>().DegreesPerSecond = new Vector3(0f, 70f, 0f);
        // Sits in the ring's hole: its radius is 0.5 * 0.45 = 0.225, against an inner radius of
        // 0.35 * 1.6 = 0.56. The turning ring passes in front of it and lets it show through.
        var core = Mesh("AlphaCore", art.Sphere, art.Lit, new Vector3(4.5f, y, 0f), new Vector3(0.45f));
        core.GetComponent<MeshRenderer>()!.Color = new Color(1f, 0.75f, 0.3f);
        Label("see-through", new Vector3(4.5f, y - 0.95f, -1f), 0.26f, new Color(0.65f, 0.72f, 0.85f));
    }

    private static void BuildEffects(GalleryArt art)
    {
        // Bullets (sprites, additive glow).
        var fan = new GameObject("BulletFan");
        fan.Transform.Position = new Vector3(-4.0f, -2.95f, 0f);
        // The properties set next are read in the component's Start, so they have to be in place
        // before that runs.
        var bullets = fan.AddComponent<GalleryBulletFan>();
        bullets.Texture = art.Bullet;
        // Bullets get at most 1.2 + 0.25 = 1.45 from the centre at y = -2.95, so their paths end
        // at about -4.4, above the caption at -4.65.
        bullets.Range = 1.2f;
        bullets.Size = 0.24f;
        // Placed 0.2 further from the camera than the bullets. It is not a child of the fan, so
        // moving the fan later would leave it behind.
        var ship = Mesh("FanShip", art.Ship, art.Lit, fan.Transform.Position + new Vector3(0f, 0f, 0.2f), new Vector3(0.5f));
        ship.Transform.EulerAngles = new Vector3(0f, 0f, 0f);
        Label("sprites", new Vector3(-4.0f, -4.65f, -1f), 0.26f, new Color(0.65f, 0.72f, 0.85f));

        // Beams (line renderers).
        var beams = new GameObject("Beams");
        beams.Transform.Position = new Vector3(-2.0f, -4.25f, 0f);
        var laser = new GameObject("Laser");
        laser.Transform.SetParent(beams.Transform, false);
        var laserLine = laser.AddComponent<LineRenderer>();
        laserLine.Material = art.BeamMaterial;
        laserLine.StartWidth = 0.32f;
        laserLine.EndWidth = 0.22f;
        laserLine.StartColor = new Color(1f, 0.35f, 0.25f);
        laserLine.EndColor = new Color(1f, 0.75f, 0.3f);
        var homing = new GameObject("Homing");
        homing.Transform.SetParent(beams.Transform, false);
        var homingLine = homing.AddComponent<LineRenderer>();
        homingLine.Material = art.BeamMaterial;
        homingLine.StartWidth = 0.22f;
        homingLine.EndWidth = 0.14f;
        homingLine.StartColor = new Color(0.3f, 1f, 0.6f);
        homingLine.EndColor = new Color(0.4f, 0.7f, 1f);
        var beam = beams.AddComponent<GalleryBeam>();
        beam.Laser = laserLine;
        beam.Homing = homingLine;
        // An offset from the beam's origin: the curve ends around x = -2.0 + 0.3 = -1.7. The
        // component's default of 1.6 would end it at -0.4, close to the explosion.
        beam.Target = new Vector3(0.3f, 2.7f, 0f);
        Label("lines", new Vector3(-1.7f, -4.65f, -1f), 0.26f, new Color(0.65f, 0.72f, 0.85f));

        // Particles: a looping burst and a trail, with text numbers over them.
        var blast = new GameObject("Explosion");
        blast.Transform.Position = new Vector3(-0.05f, -2.2f, -0.5f);
        var burst = blast.AddComponent<ParticleSystem>();
        burst.Shape = ParticleShape.Circle;
        // No steady emission; the 70 particles of the burst are all there is. They live at most 1
        // second of the 1.6 second duration, so one blast is gone before the next.
        burst.EmissionRate = 0f;
        burst.Duration = 1.6f;
        burst.Bursts = new[] { new ParticleBurst(0f, 70) };
        burst.StartSpeed = new FloatRange(0.3f, 1.3f);
        burst.StartLifetime = new FloatRange(0.5f, 1f);
        burst.StartSize = new FloatRange(0.12f, 0.34f);
        burst.StartColor = new Color(1f, 0.7f, 0.3f);
        burst.Drag = 1.5f;
        // The last colour has zero alpha, so particles fade out instead of disappearing at the end
        // of their life.
        burst.ColorOverLifetime = new ColorGradient((0f, new Color(1f, 1f, 0.8f)), (0.4f, new Color(1f, 0.45f, 0.15f)), (1f, new Color(0.5f, 0.05f, 0.2f, 0f)));
        burst.SizeOverLifetime = new FloatCurve((0f, 0.6f), (0.3f, 1f), (1f, 0.3f));
        Label("particles, text", new Vector3(0.1f, -4.65f, -1f), 0.26f, new Color(0.65f, 0.72f, 0.85f));

        var trail = new GameObject("Trail");
        trail.Transform.Position = new Vector3(0.1f, -3.85f, 0f);
        var smoke = trail.AddComponent<ParticleSystem>();
        smoke.Shape = ParticleShape.Cone;
        smoke.ShapeAngle = 12f;
        smoke.EmissionRate = 60f;
        smoke.StartSpeed = new FloatRange(0.8f, 1.2f);
        smoke.StartLifetime = new FloatRange(0.6f, 0.9f);
        smoke.StartSize = new FloatRange(0.1f, 0.18f);
        smoke.StartColor = new Color(0.35f, 0.7f, 1f);
        smoke.ColorOverLifetime = new ColorGradient(Color.White, new Color(0.3f, 0.2f, 1f, 0f));
        smoke.SizeOverLifetime = new FloatCurve(1f, 2.2f);
        // The half turn makes the emitter's up axis point down, away from the ship placed 0.25
        // above it.
        trail.Transform.EulerAngles = new Vector3(0f, 0f, 180f);
        var trailShip = Mesh("TrailShip", art.Ship, art.Lit, new Vector3(0.1f, -3.6f, 0f), new Vector3(0.35f));
        trailShip.Transform.EulerAngles = new Vector3(0f, 0f, 0f);

        var numbers = new GameObject("DamageNumbers");
        numbers.Transform.Position = new Vector3(-0.05f, -1.95f, 0f);
        // Puts the numbers up to 0.65 to either side of the blast. The component places them at z
        // = -2, in front of the particles around -0.5.
        numbers.AddComponent<GalleryDamageText>().Spread = 1.3f;
    }

    private static void BuildInset(GalleryArt art, Camera host)
    {
        // The perspective view, lower right of the 3-D part: a lobby-like stage under a turning sky.
        var inset = new GameObject("InsetCamera");
        var camera = inset.AddComponent<Camera>();
        camera.Orthographic = false;
        camera.FieldOfView = 50f;
        camera.NearClipPlane = 0.1f;
        camera.FarClipPlane = 200f;
        // The main camera clears its whole viewport, and the inset's rectangle lies within it, so
        // the inset has to be drawn later.
        camera.Depth = 1f;
        camera.ClearFlags = CameraClearFlags.Skybox;
        camera.CullingMask = 1 << InsetLayer;
        var fit = inset.AddComponent<GalleryInsetFit>();
        fit.Host = host;
        fit.Inset = camera;
        // These corners are in the main camera's world units, not on the inset's stage.
        // GalleryInsetFit turns them into a viewport again in each LateUpdate.
        fit.WorldMin = new Vector2(1.3f, -4.85f);
        fit.WorldMax = new Vector2(5.45f, -1.45f);

        var frame = new GameObject("InsetFrame");
        var border = frame.AddComponent<LineRenderer>();
        border.Loop = true;
        border.StartWidth = border.EndWidth = 0.05f;
        border.StartColor = border.EndColor = new Color(0.45f, 0.6f, 0.9f, 0.9f);
        // Each side lies 0.03 outside the inset's rectangle, and half the line width is 0.025, so
        // the inset does not cover the border. Move these corners together with WorldMin and
        // WorldMax. Loop joins the last corner to the first.
        border.SetPositions(new[]
        {
            new Vector3(1.27f, -4.88f, 0f), new Vector3(1.27f, -1.42f, 0f), new Vector3(5.48f, -1.42f, 0f), new Vector3(5.48f, -4.88f, 0f),
        });
        Label("perspective, sky, set-ups", new Vector3(3.37f, -1.2f, -1f), 0.24f, new Color(0.65f, 0.72f, 0.85f));

        var stage = new GameObject("InsetStage");
        stage.Transform.Position = _insetOrigin;
        var ship = Mesh("InsetShip", art.Ship, art.Lit, _insetOrigin, new Vector3(1.2f), InsetLayer);
        // The ship's outline is modelled in the x-y plane; this quarter turn lays it flat, with
        // the nose along the z axis.
        ship.Transform.EulerAngles = new Vector3(90f, 0f, 0f);
        ship.AddComponent<GallerySpin>().DegreesPerSecond = new Vector3(0f, 0f, 30f);
        var pad = Mesh("InsetPad", MeshBuilder.Cylinder(1.6f, 0.12f, 40), art.Lit, _insetOrigin + new Vector3(0f, -0.75f, 0f), Vector3.One, InsetLayer);
        pad.GetComponent<MeshRenderer>()!.Color = new Color(0.25f, 0.3f, 0.45f);
        // The ring straddles the pad's 1.6 rim. It lies 0.07 above the pad's centre, just more
        // than half the 0.12 thickness, so the two surfaces do not compete for the same depth.
        var padGlow = Mesh("InsetRing", MeshBuilder.Ring(1.55f, 1.7f, 48), new Material("PadGlow", ShaderKind.Unlit, BlendMode.Additive)
        {
            Color = new Color(0.3f, 0.8f, 1f),
            DoubleSided = true,
        }, _insetOrigin + new Vector3(0f, -0.68f, 0f), Vector3.One, InsetLayer);
        padGlow.Transform.EulerAngles = new Vector3(90f, 0f, 0f);

        var sky = new GameObject("InsetSky");
        // The same material instance that Build sets as the skybox, so a change made to it shows
        // in the sky behind the inset.
        sky.AddComponent<GallerySky>().Sky = art.SkyMaterial;

        var setUps = new GameObject[2];
        // Both set-ups drive the same camera, and the switcher keeps one of them active at a time.
        // They stand almost equally far from the ship, about 4.75 and 4.85 units, so the side view
        // looks closer because of its narrower 38 degree field.
        setUps[0] = RigAt("SetUpFront", camera, _insetOrigin + new Vector3(0f, 1.2f, -4.6f), _insetOrigin, 50f);
        setUps[1] = RigAt("SetUpSide", camera, _insetOrigin + new Vector3(3.6f, 2.2f, -2.4f), _insetOrigin, 38f);
        var switcher = new GameObject("SetUpSwitch").AddComponent<GalleryRigSwitch>();
        switcher.SetUps = setUps;
        switcher.HoldSeconds = 2.5f;
    }

    private static GameObject RigAt(string name, Camera camera, Vector3 position, Vector3 lookAt, float fov)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        // Must follow the position, since the direction is worked out from where the object
        // stands.
        go.Transform.LookAt(lookAt);
        var rig = go.AddComponent<CameraRig>();
        rig.Target = camera;
        // Shorter than the 2.5 second hold, so the camera rests for about 1.7 seconds before the
        // next switch.
        rig.BlendTime = 0.8f;
        rig.FieldOfView = fov;
        return go;
    }

    /// <summary>
    /// The default layer 0 is seen by the main camera only; inset objects must pass InsetLayer or
    /// they will not appear there.
    /// </summary>
    private static GameObject Mesh(string name, Mesh mesh, Material material, Vector3 position, Vector3 scale, int layer = 0)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = position;
        go.Transform.LocalScale = scale;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = material;
        return go;
    }

    private static void Label(string text, Vector3 position, float height, Color color, Font? font = null)
    {
        var go = new GameObject("Label " + text);
        go.Transform.Position = position;
        var t = go.AddComponent<TextMesh>();
        t.Text = text;
        // Kept constant so that CharacterSize alone decides how large a label is, and callers pass
        // a single number.
        t.FontSize = 10;
        t.CharacterSize = height;
        t.Color = color;
        t.Font = font;
    }
}
