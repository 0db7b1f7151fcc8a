using System.Globalization;
using System.Numerics;
using Zentrova.App.Core;
using Zentrova.Engine.Json;
using Zentrova.Engine.Media;
using Zentrova.Engine.Net;
using Zentrova.Engine.Objects;
using Zentrova.Engine.Rendering;
using Zentrova.Engine.Sequences;

namespace Zentrova.App.Content;

/// <summary>
/// Asks the content server for a channel's related 360 items and lays them out as buttons around the
/// VR view: each button is made from the template, turned by its item's rotation and scaled by its
/// item's scale, and shows the item's thumbnail and caption. A new answer replaces the whole layout.
/// </summary>
public class Obtener_Videos360 : Behaviour
{
    public Canales360List Canales360List = new();
    public GameObject? ReferenceInstancia;
    public Transform? RootReference;
    public List<GameObject> TempObj = new();

    /// <summary>Link kinds the buttons know; any other kind opens a 360 image, but is worth a log line.</summary>
    private static readonly string[] TiposConocidos = ["0", "1", "2", "3"];

    public IEnumerator<Wait> CargarCanales360(string idCanal)
    {
        var servidor = World.Services.Get<ServidorContenidos>();
        using (var www = World.Services.Get<NetworkService>().PostForm(servidor.Canal360Search, ("canalname", idCanal)))
        {
            yield return www.Send();
            if (!string.IsNullOrEmpty(www.Error))
            {
                World.Log.Warning(www.Error);
            }
            else if (www.Text.Length > 0)
            {
                if (JsonMapper.TryFromJson<Canales360List>("{ \"Canales360\":" + www.Text + "}", out var lista, out var error))
                {
                    Canales360List = lista;
                    foreach (var item in lista.Canales360) World.Log.Info("Canal Name: " + item.canalname);
                }
                else
                {
                    World.Log.Warning("La lista 360 de " + idCanal + " no se puede leer: " + error);
                }
            }
            else
            {
                World.Log.Info("Asset null");
            }
        }
        yield return StartSequence(Procesar());
    }

    /// <summary>Removes the previous buttons and lays out the held list.</summary>
    public IEnumerator<Wait> Procesar()
    {
        StartSequence(CleanObj());
        if (ReferenceInstancia is null) yield break;
        var plantilla = ReferenceInstancia.Transform;
        foreach (var item in Canales360List.Canales360.ToList())
        {
            if (!Numeros(item.rot1, 4, out var r) || !Numeros(item.rot2, 3, out var s))
            {
                World.Log.Warning("Elemento 360 \"" + item.nombre + "\" sin rotación o escala válidas; la lista se detiene aquí");
                yield break;
            }
            var rotacion = new Quaternion(r[0], r[1], r[2], r[3]);
            if (rotacion.LengthSquared() < 1e-8f)
            {
                World.Log.Warning("Elemento 360 \"" + item.nombre + "\" con una rotación nula; la lista se detiene aquí");
                yield break;
            }
            rotacion = Quaternion.Normalize(rotacion);
            var boton = World.Instantiate(ReferenceInstancia, plantilla.Position, rotacion);
            boton.Transform.SetParent(RootReference, true);
            boton.Transform.Position = plantilla.Position;
            boton.Transform.Rotation = rotacion;
            boton.Transform.LocalScale = new Vector3(s[0], s[1], s[2]);
            TempObj.Add(boton);

            if (!TiposConocidos.Contains(item.link))
                World.Log.Warning("Elemento 360 \"" + item.nombre + "\" con un tipo de enlace desconocido (\"" + item.link + "\"): abre su imagen 360");
            var imagen = boton.Transform.Find("Image")?.GameObject;
            if (imagen?.GetComponent<OpenLink>() is { } enlace)
            {
                enlace.InWebView = item.link == "1";
                enlace.recargarTrack = item.link == "2";
                enlace.Link360 = item.escala;
            }
            boton.SetActive(true);
            if (boton.Transform.Find("Text")?.GameObject.GetComponent<Zentrova.App.Vr.TextoFlotante>() is { } texto) texto.Content = item.nombre;

            // The address comes from the list: only web addresses, never a file of this device.
            if (!Uri.TryCreate(item.tipo, UriKind.Absolute, out var direccion) || direccion.Scheme is not ("http" or "https"))
            {
                World.Log.Warning("Miniatura 360 de \"" + item.nombre + "\" con una dirección no válida: " + item.tipo);
                continue;
            }
            using (var miniatura = World.Services.Get<NetworkService>().GetTexture(direccion.AbsoluteUri))
            {
                yield return miniatura.Send();
                if (miniatura.Texture is { } t && !boton.IsDestroyed && imagen?.GetComponent<SpriteRenderer>() is { } sprite)
                    sprite.Sprite = Sprite.Create(t, new Vector2(0.5f, 0.5f), 100f);
                else if (miniatura.Error is { } e)
                    World.Log.Warning("Miniatura 360 de \"" + item.nombre + "\" no disponible: " + e);
            }
        }
    }

    /// <summary>Destroys the buttons remembered when it starts, one per frame.</summary>
    public IEnumerator<Wait> CleanObj()
    {
        var viejos = TempObj;
        TempObj = new List<GameObject>();
        // Out of sight at once; destroyed one per frame.
        foreach (var o in viejos) o.SetActive(false);
        foreach (var o in viejos)
        {
            World.Destroy(o);
            yield return Wait.NextFrame;
        }
    }

    private static bool Numeros(string texto, int cuantos, out float[] valores)
    {
        valores = new float[cuantos];
        var partes = (texto ?? "").Split(',');
        if (partes.Length < cuantos) return false;
        for (var i = 0; i < cuantos; i++)
            if (!float.TryParse(partes[i].Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out valores[i]) || !float.IsFinite(valores[i]))
                return false;
        return true;
    }
}
