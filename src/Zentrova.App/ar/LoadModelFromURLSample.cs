using Zentrova.Engine.Models;
using Zentrova.Engine.Objects;

namespace Zentrova.App.Ar;

/// <summary>Asks the model loader for a zipped 3D model from the model host and reports to the
/// AR loader whether it came.</summary>
public partial class LoadModelFromURLSample : Behaviour
{
    /// <summary>Folder of the model archives on the model host, with its trailing slash.</summary>
    public string FileZentrovaURL = "";
    public string urlTemp = "";
    public LoadZentrova? loadZentrova;
    public GameObject? Instancia;

    public void DescargarModelo(string name)
    {
        urlTemp = FileZentrovaURL + name;
        StartSequence(ZipModelLoader.LoadFromUrl(World, urlTemp, new ModelLoadCallbacks
        {
            OnLoad = OnLoad,
            OnMaterialsLoad = OnMaterialsLoad,
            OnError = OnError,
            OnProgress = OnProgress,
        }, ModelLoadOptions.Default));
    }

    private void OnLoad(GameObject root)
    {
        if (loadZentrova is not null) loadZentrova.respuestaZipFile = 1;
        World.Log.Info("Model loaded. Loading materials.");
    }

    private void OnMaterialsLoad(GameObject root)
    {
        World.Log.Info("Materials loaded. Model fully loaded.");
        Instancia = root;
        root.Name = LoadZentrova.RaizContenido;
        World.DontDestroyOnLoad(root);
        ActivarObjetos(root);
    }

    private void OnError(string error)
    {
        World.Log.Info("Error al cargar el modelo " + urlTemp + ": " + error);
        if (loadZentrova is not null) loadZentrova.respuestaZipFile = 2;
    }

    private void OnProgress(float progress) =>
        World.Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Loading Model. Progress: {0:P}", progress));
}
