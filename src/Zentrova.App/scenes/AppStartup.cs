using Microsoft.Extensions.Configuration;
using Zentrova.App.Core;
using Zentrova.Engine.Runtime;

namespace Zentrova.App.Scenes;

/// <summary>
/// The app's start: registers its services from the settings and its scenes, then loads the first
/// scene. The desktop calls it once the configuration (and the embedded server, when no other is
/// configured) is ready.
/// </summary>
public static class AppStartup
{
    public static void Start(World world, IConfiguration configuration)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(configuration);

        var servidor = ServidorContenidos.DesdeConfiguracion(configuration);
        world.Services.Register(servidor);
        world.Services.Register(Zentrova.App.Ar.HostModelos.DesdeConfiguracion(configuration, servidor));
        world.Log.Info("Servidor de contenidos: " + servidor.CanalApi + " (canales), " + servidor.PreguntasApi +
                       " (preguntas), " + servidor.Archivos + " (archivos)");

        RegisterScenes(world);
        world.Scenes.LoadScene(EscenaPrincipal.Nombre);
    }

    /// <summary>Registers the app's named scenes with their build indexes.</summary>
    public static void RegisterScenes(World world)
    {
        if (world.Scenes.GetBuildIndex(EscenaPrincipal.Nombre) < 0)
            world.Scenes.Register(EscenaPrincipal.Nombre, EscenaPrincipal.BuildIndex, EscenaPrincipal.Construir);
    }
}
