using Zentrova.Engine.Objects;
using Zentrova.Engine.Runtime;

namespace Zentrova.App.Scenes;

/// <summary>Whether the AR experience loader is in the scene (it then opens and closes channel screens itself).</summary>
internal static class CanalesProvisionales
{
    public static bool HayCargador(World world) =>
        world.FindObjectsOfType<Behaviour>(true).Any(b => b.GetType().Name == "LoadZentrova");
}
