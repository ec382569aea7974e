/*
 * Checks that tweens drive the colour of text, sprites, lines, particles and meshes through one
 * colour interface. Each test starts a tween, advances time with FrameLoop.Run and then reads the
 * colour back.
 */
using System.Numerics;
using Platform.Core;
using Platform.Rendering;
using Platform.Tweening;

public class RenderColorTweenTests : RenderFixture
{
    [Fact]
    public void DamageTextFadesOutThroughItsColour()
    {
        var text = Make<TextMesh>("Damage", Vector3.Zero);
        text.Color = Color.White;
        text.TweenColor(new Color(1f, 1f, 1f, 0f), 1f).SetEase(Ease.InQuad);

        // Thirty frames are about 0.5 s, so InQuad is 0.5 × 0.5 = 0.25 of the way and alpha is 1 −
        // 0.25 = 0.75.
        FrameLoop.Run(30);
        Assert.Equal(0.75f, text.Color.A, 1);
        FrameLoop.Run(35);
        Assert.Equal(0f, text.Color.A, 3);
    }

    [Fact]
    public void EveryColouredRendererIsATweenTarget()
    {
        IColorTarget[] targets =
        {
            Make<SpriteRenderer>("Sprite", Vector3.Zero),
            Make<LineRenderer>("Line", Vector3.Zero),
            Make<TextMesh>("Text", Vector3.Zero),
            Make<ParticleSystem>("Particles", Vector3.Zero),
            Make<MeshRenderer>("Mesh", Vector3.Zero),
        };
        foreach (var t in targets)
            t.TweenFade(0.2f, 0.5f).SetEase(Ease.Linear);

        FrameLoop.Run(40);

        Assert.All(targets, t => Assert.Equal(0.2f, t.Color.A, 3));
    }

    [Fact]
    public void TweeningAMeshColourChangesOnlyItsOwnMaterial()
    {
        var shared = new Material("Enemy") { Color = Color.Red };
        var a = Make<MeshRenderer>("A", Vector3.Zero);
        var b = Make<MeshRenderer>("B", Vector3.Zero);
        a.SharedMaterial = shared;
        b.SharedMaterial = shared;

        // The tween writes through a.Color, which must give a its own material first; writing to
        // the shared one would turn b blue too.
        a.TweenColor(Color.Blue, 0.25f);
        FrameLoop.Run(20);

        Assert.Equal(Color.Blue, a.Color);
        Assert.Equal(Color.Red, b.Color);
        Assert.Equal(Color.Red, shared.Color);
    }
}
