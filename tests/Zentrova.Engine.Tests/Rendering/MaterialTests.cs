/*
 * Covers materials, how a MeshRenderer holds them, and the chroma key formula. The renderer tests
 * build a HeadlessPlayer only to get a world in which components can be created. The alpha tests
 * call ChromaKey.Alpha directly, so they check the formula on single colours and draw nothing.
 */
using System.Numerics;
using Zentrova.Engine.Mathematics;
using Zentrova.Engine.Media;
using Zentrova.Engine.Rendering;
using Zentrova.Engine.Runtime;

namespace Zentrova.Engine.Tests.Rendering;

public class MaterialTests
{
    [Fact]
    public void NamedParametersKeepTheirValuesAndCopiesAreIndependent()
    {
        var m = new Material(ShaderNames.ChromaKeyShader);
        ChromaKey.Configure(m, new Color(0, 1, 0, 0.2f), 0.4f, 0.1f);
        m.MainTextureScale = new Vector2(2, 3);
        var copy = new Material(m);
        copy.SetFloat(ShaderNames.Threshold, 0.9f);

        // The key colour went in with alpha 0.2 and comes back with alpha 1, so Configure keeps
        // only its red, green and blue.
        Assert.Equal(new Color(0, 1, 0, 1), m.GetColor(ShaderNames.KeyingColor));
        Assert.Equal(0.4f, m.GetFloat(ShaderNames.Threshold));
        Assert.Equal(0.9f, copy.GetFloat(ShaderNames.Threshold));
        Assert.Equal(new Vector2(2, 3), copy.MainTextureScale);
        Assert.Equal(Color.White, new Material().Color);
        Assert.True(m.IsTransparent);
        Assert.False(new Material(ShaderNames.Standard).IsTransparent);
    }

    [Fact]
    public void RendererMaterialIsItsOwnCopyWhileSharedMaterialIsShared()
    {
        var world = new HeadlessPlayer().World;
        var shared = new Material(ShaderNames.Unlit);
        var a = world.CreateObject("a").AddComponent<MeshRenderer>();
        var b = world.CreateObject("b").AddComponent<MeshRenderer>();
        a.SharedMaterial = shared;
        b.SharedMaterial = shared;

        // Reading Material gives this renderer a copy of the shared one, so the red lands on the
        // copy. Later reads must return that same copy, or changes made through it would be lost.
        a.Material!.Color = Color.Red;
        Assert.Equal(Color.White, shared.Color);
        Assert.Same(a.Material, a.Material);
        Assert.Same(shared, b.SharedMaterial);

        // An assigned material is used as it is.
        var chroma = new Material(ShaderNames.ChromaKeyShader);
        b.Material = chroma;
        Assert.Same(chroma, b.Material);
    }

    [Fact]
    public void TextureOverrideWinsOverTheMaterialUntilCleared()
    {
        var world = new HeadlessPlayer().World;
        var r = world.CreateObject("plane").AddComponent<MeshRenderer>();
        var baseTexture = new Texture2D(2, 2);
        var frame = new Texture2D(4, 4);
        r.SharedMaterial = new Material(ShaderNames.Video) { MainTexture = baseTexture };
        // The override is stored under the texture name and leaves the material alone, which is
        // why passing null brings baseTexture back.
        r.SetTextureOverride(Material.MainTexName, frame);
        Assert.Same(frame, r.EffectiveTexture(r.SharedMaterial));
        r.SetTextureOverride(Material.MainTexName, null);
        Assert.Same(baseTexture, r.EffectiveTexture(r.SharedMaterial));
    }

    /// <summary>
    /// The distance d is measured from pixel to key: green 0.5 against green 1 gives d = 0.5. With
    /// slope 0 the result jumps from 0 to 1 at the threshold.
    /// </summary>
    [Theory]
    // pixel, key, thresh, slope, expected alpha
    [InlineData(0f, 1f, 0f, 0.4f, 0.2f, 0f)]       // the key colour itself
    [InlineData(1f, 1f, 1f, 0.4f, 0.2f, 1f)]       // far from the key
    [InlineData(0f, 0.5f, 0f, 0.4f, 0f, 1f)]       // hard edge: d = 0.5 ≥ 0.4
    [InlineData(0f, 0.7f, 0f, 0.4f, 0f, 0f)]       // hard edge: d = 0.3 < 0.4
    public void ChromaKeyAlpha(float r, float g, float b, float thresh, float slope, float expected)
    {
        var a = ChromaKey.Alpha(new Color(r, g, b), new Color(0, 1, 0), thresh, slope);
        Assert.Equal(expected, a, 4);
    }

    [Fact]
    public void ChromaKeySoftEdgeRisesSteadily()
    {
        var key = new Color(0, 1, 0);
        // Starts below any valid alpha so that the first comparison passes.
        var previous = -1f;
        for (var g = 1f; g >= 0.5f; g -= 0.01f)
        {
            var a = ChromaKey.Alpha(new Color(0, g, 0), key, 0.4f, 0.5f);
            Assert.True(a >= previous, $"alpha fell at g = {g}");
            previous = a;
        }
        // The loop ends with g near 0.5, so d is about 0.5, past the 0.4 threshold, and alpha must
        // have reached exactly 1. At g = 0.7, d is 0.3 and still on the slope.
        Assert.Equal(1f, previous);
        Assert.True(ChromaKey.Alpha(new Color(0, 0.7f, 0), key, 0.4f, 0.5f) is > 0 and < 1);
    }
}
