using Zentrova.App.Cache;
using Zentrova.Engine.Objects;
using Zentrova.Engine.Scenes;
using Zentrova.Engine.Sequences;
using Zentrova.Engine.Storage;
using Preferencias = Zentrova.Engine.Preferences.Preferences;

namespace Zentrova.App.Ar;

/// <summary>
/// On the first scene: copies the tracker data shipped with the app (each name's ".dat", then each
/// name's ".xml") from the read-only streaming folder into the data folder once, then loads the next scene.
/// </summary>
public sealed class dataSetCopier : Behaviour
{
    public const string Clave = "dataSetPresent";

    public List<string> dataSetName = new();
    public string nextScene = "";

    /// <summary>0: a local folder during development (<see cref="localPath"/>); anything else: the device's data folder.</summary>
    public int dataLocation = 1;
    public string localPath = "";
    public bool runOnce;

    private Preferencias Prefs => World.Services.Get<Preferencias>();

    private string Origen => World.Services.Get<DataPaths>().StreamingAssetsPath.TrimEnd('/', '\\') + "/QCAR/";

    protected override void Awake()
    {
        if (!runOnce) Prefs.DeleteKey(Clave);
    }

    protected override void Start() => StartSequence(Copiar());

    private IEnumerator<Wait> Copiar()
    {
        if (Prefs.HasKey(Clave))
        {
            Siguiente();
            yield break;
        }
        var desarrollo = dataLocation == 0;
        var destino = desarrollo ? localPath : World.Services.Get<DataPaths>().PersistentDataPath.TrimEnd('/', '\\') + "/";
        var completo = true;
        foreach (var extension in new[] { ".dat", ".xml" })
            foreach (var nombre in dataSetName)
            {
                if (!CacheTree.IsSafeFragment(nombre))
                {
                    World.Log.Warning("Nombre de datos del rastreador no válido: \"" + nombre + "\"");
                    completo = false;
                    continue;
                }
                var desde = Origen + nombre + extension;
                var hasta = destino + nombre + extension;
                var lectura = World.RunInBackground(() => File.ReadAllBytes(desde));
                yield return lectura;
                if (lectura.Exception is { } error)
                {
                    World.Log.Warning("No se pudo leer " + (desarrollo ? "File:///" : "") + desde + ": " + error.Message);
                    completo = false;
                    continue;
                }
                try
                {
                    var carpeta = Path.GetDirectoryName(Path.GetFullPath(hasta));
                    if (!string.IsNullOrEmpty(carpeta)) Directory.CreateDirectory(carpeta);
                    FileStore.WriteAllBytesAtomic(hasta, lectura.Result!);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    World.Log.Warning("No se pudo copiar " + desde + " en " + hasta + ": " + e.Message);
                    completo = false;
                }
            }
        // Only a complete copy is remembered, so a missing file is tried again at the next start.
        if (completo)
        {
            Prefs.SetInt(Clave, 0);
            World.Log.Info(desarrollo ? "DataSet succesfully copied on your Local Folder" : "DataSet succesfully copied on your SD Card");
        }
        Siguiente();
    }

    private void Siguiente()
    {
        if (nextScene.Length > 0) World.Scenes.LoadSceneAsync(nextScene, LoadSceneMode.Single);
        else World.Scenes.LoadSceneAsync(1, LoadSceneMode.Single);
    }
}
