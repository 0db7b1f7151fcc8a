using Microsoft.Extensions.Configuration;
using Zentrova.App.Core;
using Zentrova.Engine.AR;
using Zentrova.Engine.Net;
using Zentrova.Engine.Preferences;
using Zentrova.Engine.Runtime;
using Zentrova.Engine.Storage;
using Zentrova.Engine.UI;
using Zentrova.Vision.Qr;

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

        RegisterPlatformDefaults(world);
        LimitesDescarga.DesdeConfiguracion(configuration, world.Log).Aplicar(world);
        ComponentesDePaquete.Instalar(world);
        var servidor = ServidorContenidos.DesdeConfiguracion(configuration);
        world.Services.Register(servidor);
        world.Services.Register(Zentrova.App.Ar.HostModelos.DesdeConfiguracion(configuration, servidor));
        world.Services.Register(Zentrova.App.Extras.ServiciosExtras.DesdeConfiguracion(configuration, servidor));
        world.Services.Register(Zentrova.App.Ui.OpcionesTutorial.DesdeConfiguracion(configuration, world.Log));
        if (Zentrova.App.Scan.CapturasEscaneo.DesdeConfiguracion(configuration, world.Services.Get<DataPaths>().PersistentDataPath, world.Log) is { } capturas)
            world.Services.Register(capturas);
        world.Log.Info("Servidor de contenidos: " + servidor.CanalApi + " (canales), " + servidor.PreguntasApi +
                       " (preguntas), " + servidor.Archivos + " (archivos)");

        RegisterScenes(world);
        world.Scenes.LoadScene(EscenaPrincipal.Nombre);
    }

    /// <summary>
    /// The platform services the app relies on, where the host has not registered its own: data
    /// folder, preferences, network, QR decoder, screen and input.
    /// </summary>
    public static void RegisterPlatformDefaults(World world)
    {
        var paths = world.Services.GetOrAdd(() => new DataPaths());
        world.Services.GetOrAdd(() => new Preferences(paths.PreferencesFile, world.Log, world.MainThread));
        world.Services.GetOrAdd(() => new NetworkService(world.MainThread));
        world.Services.GetOrAdd<IQrDecoder>(() => new QrDecoder());
        UiModule.Install(world);
    }

    /// <summary>Registers the app's named scenes with their build indexes.</summary>
    public static void RegisterScenes(World world)
    {
        if (world.Scenes.GetBuildIndex(EscenaPrincipal.Nombre) < 0)
            world.Scenes.Register(EscenaPrincipal.Nombre, EscenaPrincipal.BuildIndex, EscenaPrincipal.Construir);
        if (world.Scenes.GetBuildIndex(EscenaCarta.Nombre) < 0)
            world.Scenes.Register(EscenaCarta.Nombre, EscenaCarta.Construir);
    }
}
