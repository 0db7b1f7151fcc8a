using Zentrova.Engine.Objects;
using Zentrova.Engine.Rendering;

namespace Zentrova.App.Content;

/// <summary>Preset palettes for a model: every renderer of <see cref="objetos"/> gets one of <see cref="materiales"/>.</summary>
public class setColors : Behaviour
{
    public Renderer[] objetos = [];
    public Material[] materiales = [];

    // What each renderer wore before the first palette: the user's own colours.
    private Material?[]? _propios;

    /// <summary>The palette shown last, or -1.</summary>
    public int Actual { get; private set; } = -1;

    /// <summary>Puts back the materials the renderers had before any palette.</summary>
    public void RestaurarColores()
    {
        if (_propios is null) return;
        for (var i = 0; i < objetos.Length && i < _propios.Length; i++)
            if (objetos[i] is { IsDestroyed: false } r) r.SharedMaterial = _propios[i];
        Actual = -1;
    }

    public void SetColorForModels(int mat)
    {
        if (mat < 0 || mat >= materiales.Length)
        {
            World.Log.Warning("Paleta " + mat + " no existe; hay " + materiales.Length);
            return;
        }
        // A model from a bundle: its renderers are the ones under this object.
        if (objetos.Length == 0) objetos = GetComponentsInChildren<Renderer>(true);
        _propios ??= objetos.Select(r => r?.SharedMaterial).ToArray();
        foreach (var r in objetos)
            if (r is not null && !r.IsDestroyed) r.SharedMaterial = materiales[mat];
        Actual = mat;
    }
}
