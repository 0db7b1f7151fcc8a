using Zentrova.Engine.Objects;
using Zentrova.Engine.Runtime;

namespace Zentrova.App.Ar;

/// <summary>
/// Marks an object that a channel shows while it is open (video plane, 360 sphere, video controls,
/// the full-screen camera, markerless controls). Leaving the channel hides every marked object, so
/// nothing of it stays over the scan view or the home menu; presenters that show objects of their
/// own mark them too.
/// </summary>
public sealed class ObjetoDeCanal : Behaviour
{
    /// <summary>Hides every marked object of the world, active or not.</summary>
    public static void OcultarTodos(World world)
    {
        foreach (var marca in world.FindObjectsOfType<ObjetoDeCanal>(true))
            if (!marca.IsDestroyed && marca.GameObject.ActiveSelf) marca.GameObject.SetActive(false);
    }

    /// <summary>Marks <paramref name="go"/> (once).</summary>
    public static GameObject Marcar(GameObject go)
    {
        if (go.GetComponent<ObjetoDeCanal>() is null) go.AddComponent<ObjetoDeCanal>();
        return go;
    }
}
