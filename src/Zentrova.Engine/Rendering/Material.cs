/*
 * Keeps shader parameters in one dictionary per kind of value, with case-sensitive names. The
 * setters that take a parameter name store the value and raise Version, while the matching getters
 * fall back to a default when the name is missing. The main texture and colour properties are
 * shortcuts to the same tables under their fixed names, so both routes see the same value. Texture
 * scale and offset live in a table of their own, keyed by the texture's name.
 */
using System.Numerics;
using Zentrova.Engine.Mathematics;
using Zentrova.Engine.Media;

namespace Zentrova.Engine.Rendering;

/// <summary>
/// A shader name and its parameters. "_MainTex" and "_Color" are the main texture and colour; every
/// other parameter is kept by name for the shader to read. Copying makes an independent material.
/// </summary>
public sealed class Material
{
    public const string MainTexName = "_MainTex";
    public const string ColorName = "_Color";

    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector4> _vectors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture?> _textures = new(StringComparer.Ordinal);
    /// <summary>
    /// Scale and offset share one entry, so each setter has to carry the other half over.
    /// </summary>
    private readonly Dictionary<string, (Vector2 Scale, Vector2 Offset)> _textureTransforms = new(StringComparer.Ordinal);

    public Material(string shaderName = ShaderNames.Standard)
    {
        ShaderName = shaderName;
        // Written straight to the table, so a new material has a white colour while Version is
        // still 0.
        _colors[ColorName] = Color.White;
    }

    /// <summary>
    /// Copies the table entries, so later sets on one material don't reach the other; the Texture
    /// objects themselves are shared. Version is not copied and starts again at 0.
    /// </summary>
    public Material(Material source)
    {
        ShaderName = source.ShaderName;
        Name = source.Name;
        RenderQueue = source.RenderQueue;
        foreach (var kv in source._floats) _floats[kv.Key] = kv.Value;
        foreach (var kv in source._colors) _colors[kv.Key] = kv.Value;
        foreach (var kv in source._vectors) _vectors[kv.Key] = kv.Value;
        foreach (var kv in source._textures) _textures[kv.Key] = kv.Value;
        foreach (var kv in source._textureTransforms) _textureTransforms[kv.Key] = kv.Value;
    }

    public string Name { get; set; } = "";

    public string ShaderName { get; set; }

    /// <summary>Draw order hint: transparent materials (or any above 2500) draw after opaque ones.</summary>
    public int RenderQueue { get; set; } = -1;

    /// <summary>
    /// An explicit queue outranks the shader: 3000 is transparent and 2000 is opaque whatever the
    /// shader name. Only a negative queue, such as the default -1, lets the name decide.
    /// </summary>
    public bool IsTransparent => RenderQueue > 2500 || (RenderQueue < 0 && ShaderNames.IsTransparent(ShaderName));

    /// <summary>Bumped on every change so renderers can cache what they upload.</summary>
    public int Version { get; private set; }

    public Texture? MainTexture
    {
        get => GetTexture(MainTexName);
        set => SetTexture(MainTexName, value);
    }

    public Vector2 MainTextureScale
    {
        get => GetTextureScale(MainTexName);
        set => SetTextureScale(MainTexName, value);
    }

    public Vector2 MainTextureOffset
    {
        get => GetTextureOffset(MainTexName);
        set => SetTextureOffset(MainTexName, value);
    }

    public Color Color
    {
        get => GetColor(ColorName);
        set => SetColor(ColorName, value);
    }

    /// <summary>
    /// A texture set to null still counts as present, whereas a name with only a scale or offset
    /// does not.
    /// </summary>
    public bool HasProperty(string name) =>
        _floats.ContainsKey(name) || _colors.ContainsKey(name) || _vectors.ContainsKey(name) || _textures.ContainsKey(name);

    public void SetFloat(string name, float value) { _floats[name] = value; Version++; }
    public float GetFloat(string name) => _floats.TryGetValue(name, out var v) ? v : 0f;

    /// <summary>
    /// Ints share the float table, so they are exact only up to 16,777,216 in magnitude, and GetInt
    /// cuts fractions towards zero: 2.9 reads as 2.
    /// </summary>
    public void SetInt(string name, int value) => SetFloat(name, value);
    public int GetInt(string name) => (int)GetFloat(name);

    public void SetColor(string name, Color value) { _colors[name] = value; Version++; }
    /// <summary>
    /// Colours and vectors stand in for each other: after SetVector("_Tint", (1, 0, 0, 1)),
    /// GetColor("_Tint") gives red. If a name is in both tables, the colour wins here and the
    /// vector wins in GetVector, whichever was set last.
    /// </summary>
    public Color GetColor(string name) =>
        _colors.TryGetValue(name, out var c) ? c
        : _vectors.TryGetValue(name, out var v) ? new Color(v.X, v.Y, v.Z, v.W)
        : name == ColorName ? Color.White : Color.Clear;

    public void SetVector(string name, Vector4 value) { _vectors[name] = value; Version++; }
    public Vector4 GetVector(string name) =>
        _vectors.TryGetValue(name, out var v) ? v
        : _colors.TryGetValue(name, out var c) ? new Vector4(c.R, c.G, c.B, c.A)
        : Vector4.Zero;

    public void SetTexture(string name, Texture? value) { _textures[name] = value; Version++; }
    public Texture? GetTexture(string name) => _textures.TryGetValue(name, out var t) ? t : null;

    public void SetTextureScale(string name, Vector2 scale)
    {
        // Reads the current offset, zero if none is stored, so that setting the scale leaves it
        // unchanged.
        _textureTransforms[name] = (scale, GetTextureOffset(name));
        Version++;
    }

    public Vector2 GetTextureScale(string name) => _textureTransforms.TryGetValue(name, out var t) ? t.Scale : Vector2.One;

    public void SetTextureOffset(string name, Vector2 offset)
    {
        _textureTransforms[name] = (GetTextureScale(name), offset);
        Version++;
    }

    public Vector2 GetTextureOffset(string name) => _textureTransforms.TryGetValue(name, out var t) ? t.Offset : Vector2.Zero;

    /// <summary>
    /// Live views of the tables rather than snapshots: later sets show through them, and a set that
    /// adds a name during a foreach breaks the enumeration.
    /// </summary>
    public IReadOnlyDictionary<string, float> Floats => _floats;
    public IReadOnlyDictionary<string, Color> Colors => _colors;
    public IReadOnlyDictionary<string, Vector4> Vectors => _vectors;
    public IReadOnlyDictionary<string, Texture?> Textures => _textures;

    public override string ToString() => $"Material({(Name.Length > 0 ? Name + ", " : "")}{ShaderName})";
}
