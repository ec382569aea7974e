/*
 * Covers materials, textures and the procedural texture builder. The material tests pin down when
 * a renderer works on a shared material and when it gets its own copy, and what a copied material
 * keeps. The texture tests fix the pixel order, the sampling rules and the version counter, and
 * the builder tests check generated images by their statistical or geometric properties, not
 * against stored pictures.
 */
using System.Numerics;
using Platform.Core;
using Platform.Rendering;

public class RenderMaterialTests : RenderFixture
{
    [Fact]
    public void OwnMaterialIsCopiedOnceAndLeavesTheSharedOneAlone()
    {
        var shared = new Material("Enemy") { Color = Color.Red };
        var a = Make<MeshRenderer>("A", Vector3.Zero);
        var b = Make<MeshRenderer>("B", Vector3.Zero);
        a.SharedMaterial = shared;
        b.SharedMaterial = shared;

        // The first read of Material makes the copy and puts it in the renderer's slot, so from
        // then on SharedMaterial returns the copy as well.
        var own = a.Material;
        own.EnableKeyword(Material.EmissionKeyword);
        own.SetColor(Material.EmissionColorProperty, new Color(1.3533f, 0f, 0f));

        Assert.Same(own, a.Material);
        Assert.Same(own, a.SharedMaterial);
        Assert.NotSame(shared, own);
        Assert.Equal(Color.Red, own.Color);
        Assert.False(shared.IsKeywordEnabled(Material.EmissionKeyword));
        // The shared material still reports the default black, so the emission colour went to the
        // copy alone.
        Assert.Equal(Color.Black, shared.GetColor(Material.EmissionColorProperty));
        Assert.Same(shared, b.SharedMaterial);
        Assert.False(b.HasOwnMaterial);
    }

    [Fact]
    public void SettingTheSharedMaterialDropsTheOwnCopy()
    {
        var r = Make<MeshRenderer>("R", Vector3.Zero);
        r.SharedMaterial = new Material("First");
        r.Color = Color.Blue; // makes an own copy
        Assert.True(r.HasOwnMaterial);

        var second = new Material("Second");
        r.SharedMaterial = second;
        Assert.False(r.HasOwnMaterial);
        Assert.Same(second, r.SharedMaterial);
        // White is what a new material starts with; blue here would mean the dropped copy was
        // still being read.
        Assert.Equal(Color.White, r.Color);
    }

    [Fact]
    public void SharedTextureOffsetReachesEveryRendererUsingIt()
    {
        var shared = new Material("Background", ShaderKind.Unlit);
        var a = Make<MeshRenderer>("A", Vector3.Zero);
        var b = Make<MeshRenderer>("B", Vector3.Zero);
        a.SharedMaterial = shared;
        b.SharedMaterial = shared;

        // Going through SharedMaterial makes no copy, so the change lands on the one object both
        // renderers hold.
        a.SharedMaterial!.SetTextureOffset("_MainTex", new Vector2(0.25f, 0.5f));

        Assert.Equal(new Vector2(0.25f, 0.5f), b.SharedMaterial!.GetTextureOffset("_MainTex"));
        // MainTextureOffset and the "_MainTex" offset are two ways to the same value.
        Assert.Equal(new Vector2(0.25f, 0.5f), shared.MainTextureOffset);
    }

    [Theory]
    [InlineData("_Color", 1f, 1f, 1f, 1f)]
    [InlineData("_EmissionColor", 0f, 0f, 0f, 1f)]
    [InlineData("_TintColor", 0f, 0f, 0f, 0f)]
    public void UnsetColoursHaveTheirDefaults(string name, float r, float g, float b, float a)
    {
        // Nothing is set on the material, so the defaults depend on the property name alone.
        Assert.Equal(new Color(r, g, b, a), new Material().GetColor(name));
    }

    [Fact]
    public void NamedPropertiesAndKeywordsRoundTripAndCopyIndependently()
    {
        var m = new Material("Sky", ShaderKind.Unlit, BlendMode.Additive);
        m.SetFloat("_Rotation", 42f);
        m.SetColor("_RimColor", Color.Cyan);
        m.SetTextureOffset("_DetailTex", new Vector2(0.1f, 0.2f));
        m.SetTextureScale("_DetailTex", new Vector2(3f, 4f));
        m.EnableKeyword("_EMISSION");

        var copy = new Material(m);
        // The source changes after the copy is made; if the two shared any storage, the checks on
        // the copy would see 1 or a missing keyword.
        m.SetFloat("_Rotation", 1f);
        m.DisableKeyword("_EMISSION");

        Assert.Equal(42f, copy.GetFloat("_Rotation"));
        // A float that was never set reads as 0 and does not throw.
        Assert.Equal(0f, copy.GetFloat("_Missing"));
        Assert.Equal(Color.Cyan, copy.GetColor("_RimColor"));
        Assert.Equal(new Vector2(0.1f, 0.2f), copy.GetTextureOffset("_DetailTex"));
        Assert.Equal(new Vector2(3f, 4f), copy.GetTextureScale("_DetailTex"));
        Assert.True(copy.IsKeywordEnabled("_EMISSION"));
        Assert.True(copy.EmissionEnabled);
        Assert.False(m.EmissionEnabled);
        Assert.Equal(BlendMode.Additive, copy.BlendMode);
        Assert.Equal(ShaderKind.Unlit, copy.Shader);
        Assert.NotEqual(m.Id, copy.Id);
    }

    [Fact]
    public void TexturePixelsStartAtTheBottomLeft()
    {
        var t = new Texture2D(4, 2);
        t.SetPixel(0, 0, Color.Red);
        t.SetPixel(3, 1, Color.Blue);
        t.SetPixel(9, 9, Color.Green); // outside: ignored

        // A row is 4 pixels × 4 bytes = 16 bytes, so index 16 is the red byte of the second stored
        // row.
        Assert.Equal(255, t.RawPixels[4 * 4]);    // stored top row first: (0, 0) starts the second row
        Assert.Equal(0, t.RawPixels[0]);
        Assert.Equal(Color.Red, t.GetPixel(0, 0));
        Assert.Equal(Color.Blue, t.GetPixel(3, 1));
        // Texel centres lie at (x + 0.5) / width: 3.5 / 4 = 7/8 and 1.5 / 2 = 3/4, so this sample
        // hits (3, 1) exactly and blends nothing.
        Assert.Equal(Color.Blue, t.GetPixelBilinear(7f / 8f, 3f / 4f));
        Assert.Throws<ArgumentOutOfRangeException>(() => new Texture2D(0, 4));
    }

    [Fact]
    public void BilinearSamplingWrapsOnRepeatingTextures()
    {
        var t = new Texture2D(2, 1) { WrapMode = TextureWrap.Repeat };
        t.SetPixel(0, 0, Color.Black);
        t.SetPixel(1, 0, Color.White);

        // Exactly between the last and the first texel, across the seam.
        var seam = t.GetPixelBilinear(1f, 0.5f);
        // u = 1 maps to 1 × 2 − 0.5 = 1.5, halfway between texel 1 (white) and texel 2, which
        // wraps to texel 0 (black).
        Assert.Equal(0.5f, seam.R, 2);
        t.WrapMode = TextureWrap.Clamp;
        // Clamped, texel 2 becomes texel 1 again, so both halves of the blend are white.
        Assert.Equal(1f, t.GetPixelBilinear(1f, 0.5f).R, 2);
    }

    [Fact]
    public void ApplyAndSamplerChangesMoveTheVersion()
    {
        var t = new Texture2D(2, 2);
        int v = t.Version;
        t.Apply();
        t.WrapMode = TextureWrap.Repeat;
        t.WrapMode = TextureWrap.Repeat;
        // Three calls but two steps: setting Repeat a second time changes nothing and must not
        // move the version.
        Assert.Equal(v + 2, t.Version);
    }

    [Fact]
    public void StarFieldTilesAndRepeatsForTheSameSeed()
    {
        var a = TextureBuilder.StarField(64, 64, 80, 3, Color.Black);
        var b = TextureBuilder.StarField(64, 64, 80, 3, Color.Black);
        var c = TextureBuilder.StarField(64, 64, 80, 4, Color.Black);

        Assert.True(a.RawPixels.SequenceEqual(b.RawPixels));
        Assert.False(a.RawPixels.SequenceEqual(c.RawPixels));
        Assert.Equal(TextureWrap.Repeat, a.WrapMode);
        int lit = 0;
        for (int y = 0; y < 64; y++)
        for (int x = 0; x < 64; x++)
            if (a.GetPixel(x, y).R > 0.2f)
                lit++;
        // Stars may overlap or be dim, so fewer than 80 lit pixels is fine; the upper limit of
        // 1024 keeps the sky mostly dark.
        Assert.InRange(lit, 40, 64 * 64 / 4);
    }

    [Fact]
    public void SoftCircleFadesFromCentreToRim()
    {
        var t = TextureBuilder.SoftCircle(33);
        // An odd size of 33 puts pixel (16, 16) right in the middle; (24, 16) is then half way out
        // and (32, 16) sits on the rim.
        Assert.Equal(1f, t.GetPixel(16, 16).A, 2);
        Assert.True(t.GetPixel(24, 16).A is > 0.05f and < 0.95f);
        Assert.Equal(0f, t.GetPixel(0, 0).A, 2);
        Assert.Equal(0f, t.GetPixel(32, 16).A, 1);
    }

    [Fact]
    public void TileableNoiseMatchesAcrossItsEdges()
    {
        var field = new float[64 * 32];
        TextureBuilder.FillNoise(field, 64, 32, 4, 3, 9);
        // One step past the right edge is the left edge: the difference there is like any neighbouring pair.
        float seam = 0f, inside = 0f;
        for (int y = 0; y < 32; y++)
        {
            // Columns 63 and 0 meet when the texture repeats; columns 31 and 32 serve as an
            // ordinary pair to compare with.
            seam += MathF.Abs(field[y * 64 + 63] - field[y * 64]);
            inside += MathF.Abs(field[y * 64 + 31] - field[y * 64 + 32]);
        }
        // Both sums run over 32 rows; the factor 3 and the 0.5 leave room for chance differences
        // between the two pairs of columns.
        Assert.True(seam < inside * 3f + 0.5f, $"seam {seam} vs inside {inside}");
        Assert.All(field, v => Assert.InRange(v, 0f, 1f));
    }
}
