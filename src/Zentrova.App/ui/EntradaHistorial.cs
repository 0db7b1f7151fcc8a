using System.Numerics;
using Zentrova.App.Cache;
using Zentrova.Engine.Media;
using Zentrova.Engine.Objects;
using Zentrova.Engine.Storage;
using Zentrova.Engine.UI;

namespace Zentrova.App.Ui;

/// <summary>
/// Dresses a scan-history entry button: the channel's name from the stored history and its icon from
/// the device's cache, so an entry can be told from the others.
/// </summary>
public class EntradaHistorial : Behaviour
{
    protected override void Start()
    {
        var id = GameObject.GetComponent<SetIdCache>()?.GetCanal() ?? "";
        if (World.FindObjectOfType<CacheSearch>(true) is { } historial && Transform.Find("Nombre")?.GameObject.GetComponent<Text>() is { } nombre)
        {
            var ids = historial.idcanales.Split('+');
            var nombres = historial.CanalesCache.Split('+');
            var i = Array.IndexOf(ids, id);
            nombre.Content = i >= 0 && i < nombres.Length ? nombres[i] : id;
        }
        if (!CacheTree.IsSafeFragment(id) || Transform.Find("Image/icon")?.GameObject.GetComponent<Image>() is not { } icono) return;
        var archivo = new CacheTree(World.Services.Get<DataPaths>().PersistentDataPath).ChannelIconFile(id);
        try
        {
            if (!File.Exists(archivo)) return;
            var tex = new Texture2D(2, 2);
            if (tex.LoadImage(File.ReadAllBytes(archivo))) icono.Sprite = Sprite.Create(tex, new Vector2(0.5f, 0.5f));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            World.Log.Info("No se pudo leer el icono de " + id + ": " + e.Message);
        }
    }
}
