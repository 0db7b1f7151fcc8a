using Zentrova.App.Content;
using Zentrova.App.Core;
using Zentrova.App.Scan;
using Zentrova.Engine.Animation;
using Zentrova.Engine.Bundles;
using Zentrova.Engine.Objects;
using Zentrova.Engine.Scenes;
using Zentrova.Engine.Storage;

namespace Zentrova.App.Ar;

/// <summary>
/// Puts the AR loader into a scene: the object "Vuforia" with <see cref="LoadZentrova"/> and its
/// zipped-model loader, wired to the scene's objects that exist by name, the scene bundles of the
/// world with the app's bundle component types, and the empty scene "Clean".
/// </summary>
public static class CargadorZentrova
{
    public const string NombreObjeto = "Vuforia";

    public static LoadZentrova Instalar(Scene scene)
    {
        var world = scene.World;
        var cache = world.Services.TryGet<DataPaths>(out var paths) ? Path.Combine(paths.TemporaryCachePath, "bundles") : null;
        TiposDePaquete.Registrar(SceneBundles.Install(world, cache));
        if (world.Scenes.GetBuildIndex(LoadZentrova.EscenaLimpia) < 0)
            world.Scenes.Register(LoadZentrova.EscenaLimpia, _ => { });

        var obj = scene.CreateObject(NombreObjeto);
        // Wired while inactive, so the loader's creation step already sees its references.
        obj.SetActive(false);
        var modelos = obj.AddComponent<LoadModelFromURLSample>();
        var loader = obj.AddComponent<LoadZentrova>();
        modelos.loadZentrova = loader;
        loader.Loader3dFile = modelos;
        if (world.Services.TryGet<HostModelos>(out var host)) modelos.FileZentrovaURL = host.Folder;
        else if (world.Services.TryGet<ServidorContenidos>(out var servidor)) modelos.FileZentrovaURL = HostModelos.PorDefecto(servidor).Folder;

        // Objects already kept across loads have left the scene for the kept-objects scene.
        var raices = scene.RootObjects.Concat(world.Scenes.DontDestroyOnLoadScene.RootObjects).ToList();
        GameObject? Buscar(string nombre) =>
            raices.Select(r => r.Name == nombre ? r : r.Transform.FindDeep(nombre)).FirstOrDefault(o => o is not null);

        // The loader switches the AR camera off at start (the home menu shows no camera) and the shell
        // switches it on for the scan view.
        loader.ArCamera = Buscar("ARCamera");
        loader.FaceCamera = Buscar("ARCameraFace");
        loader.ImageTar = Buscar("ImageTarget");
        loader.ArRoot = Buscar("ArRoot");
        loader.RootVR = Buscar("RootVR");
        loader.EventSys = Buscar("EventSystem");
        // The in-channel interface is the channel screen of the main canvas.
        loader.Interfaz = Buscar("InterfazCanal");
        loader.audioControl = Buscar("audioControl");
        loader.canvasAudio = Buscar("canvasAudio");
        loader.jsonControl = Buscar("JsonScript")?.GetComponent<JsonScript>();
        loader.scanner = Buscar("UploadScan")?.GetComponent<UploadScan>();
        loader.notificacion = Buscar("Notificacion")?.GetComponent<Notificacion>();
        loader.Descarga = Buscar("Descarga")?.GetComponent<Animator>();
        if (loader.scanner is not null) loader.scanner.zentrova = loader;
        if (loader.jsonControl is not null) loader.jsonControl.loadZentrova = loader;
        world.DontDestroyOnLoad(obj);
        obj.SetActive(true);
        return loader;
    }

    private static GameObject? FindDeep(this Transform t, string name)
    {
        foreach (var c in t.Children)
        {
            if (c.GameObject.Name == name) return c.GameObject;
            if (c.FindDeep(name) is { } found) return found;
        }
        return null;
    }
}
