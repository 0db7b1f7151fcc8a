using Zentrova.Engine.Scenes;

namespace Zentrova.App.Scenes;

/// <summary>The main scene: the scan view with the scanner, the dispatcher and what they show.</summary>
public static class EscenaPrincipal
{
    public const string Nombre = "Main";
    public const int BuildIndex = 0;

    public static void Construir(Scene scene)
    {
        scene.CreateObject("ZentrovaApp");
    }
}
