using Zentrova.Engine.Media;
using Zentrova.Engine.Objects;

namespace Zentrova.Engine.Rendering;

/// <summary>
/// Base of everything drawn in world space. <see cref="Material"/> gives this renderer its own copy of
/// the shared material on first use, so changing it does not change other objects that share it;
/// <see cref="SharedMaterial"/> is the material as assigned.
/// </summary>
public abstract class Renderer : Behaviour
{
    private Material?[] _shared = [null];
    private bool[] _instanced = [false];

    /// <summary>Drawn only while enabled and active; false hides the object but keeps it in the scene.</summary>
    public bool IsVisible => Enabled && GameObject.ActiveInHierarchy && !GameObject.IsDestroyed;

    /// <summary>Higher orders draw later among transparent objects (sprites, keyed videos).</summary>
    public int SortingOrder { get; set; }

    public Material? SharedMaterial
    {
        get => _shared[0];
        set
        {
            _shared[0] = value;
            _instanced[0] = false;
        }
    }

    public Material? Material
    {
        get
        {
            if (_shared[0] is { } m && !_instanced[0])
            {
                _shared[0] = new Material(m);
                _instanced[0] = true;
            }
            return _shared[0];
        }
        set
        {
            _shared[0] = value;
            // An assigned material is used as it is: the caller already chose which instance to share.
            _instanced[0] = true;
        }
    }

    /// <summary>One material per sub-mesh.</summary>
    public Material?[] SharedMaterials
    {
        get => (Material?[])_shared.Clone();
        set
        {
            _shared = value.Length == 0 ? [null] : (Material?[])value.Clone();
            _instanced = new bool[_shared.Length];
        }
    }

    [NotCopied]
    private readonly Dictionary<string, Texture> _textureOverrides = new(StringComparer.Ordinal);

    /// <summary>
    /// Draws with <paramref name="texture"/> in place of the material's texture parameter <paramref name="name"/>
    /// without changing the material (a video player's frames); null removes the override.
    /// </summary>
    public void SetTextureOverride(string name, Texture? texture)
    {
        if (texture is null) _textureOverrides.Remove(name);
        else _textureOverrides[name] = texture;
    }

    public Texture? GetTextureOverride(string name) => _textureOverrides.GetValueOrDefault(name);

    /// <summary>The texture the renderer draws for <paramref name="name"/>: the override, else the material's.</summary>
    public Texture? EffectiveTexture(Material material, string name = Material.MainTexName) =>
        _textureOverrides.TryGetValue(name, out var t) ? t : material.GetTexture(name);

    public Material? MaterialFor(int subMesh) =>
        _shared.Length == 0 ? null : _shared[Math.Clamp(subMesh, 0, _shared.Length - 1)];

    protected override void OnEnable() => RenderRegistry.Of(World).Add(this);

    protected override void OnDisable() => RenderRegistry.Of(World).Remove(this);

    protected override void OnDestroy() => RenderRegistry.Of(World).Remove(this);
}
