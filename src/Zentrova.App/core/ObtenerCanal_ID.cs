using System.Globalization;
using System.Text.Json;
using Zentrova.App.Content;
using Zentrova.Engine.Json;
using Zentrova.Engine.Net;
using Zentrova.Engine.Objects;
using Zentrova.Engine.Sequences;

namespace Zentrova.App.Core;

/// <summary>
/// The fetch of one channel by id: posts the id, keeps the answer as a list and as a tree, builds the
/// dispatcher's record and reads the category rows for the presenters.
/// </summary>
public class ObtenerCanal_ID : ObtenerCanal_Search
{
    /// <summary>The last fetched answer; empty after construction and after <see cref="RestoreDatos"/>.</summary>
    public CanalesList CanalesList = new();

    public string jsonD = "";
    public string jsonData = "";
    public JsonTree? jsonNode;
    public int Categoria;

    /// <summary>Shown after a fetch unless the channel is a face mask.</summary>
    public GameObject? BaseObject;

    public static string RemoveAndParse(string value) => ConversionesCanal.RemoveAndParse(value);

    public const string AvisoCanalSinRespuesta = "No se pudo cargar el canal: el servidor de contenidos no responde. Inténtalo de nuevo.";
    public const string AvisoCanalErrorServidor = "No se pudo cargar el canal: el servidor de contenidos dio un error. Inténtalo más tarde.";
    public const string AvisoCanalIlegible = "No se pudo cargar el canal: los datos recibidos no se pueden leer.";
    public const string AvisoCanalNoDisponible = "Este canal no está disponible.";

    public void RestoreDatos() => CanalesList = new CanalesList();

    /// <summary>Takes a channel's cached record (its list and text) as the fetched one, for an opening without network.</summary>
    public void UsarRegistroGuardado(CanalesList lista, string texto)
    {
        var arbol = JsonTree.Parse(texto);
        CanalesList = lista;
        jsonD = texto;
        jsonData = texto;
        jsonNode = arbol;
        if (lista.Canales.Count > 0) Categoria = lista.Canales[0].categoria;
        BaseObject?.SetActive(Categoria != 14);
    }

    public int GetCategoria() => Categoria;

    /// <summary>The cached build of the dispatcher's record, from element 0.</summary>
    public JsonWebRead canalFromJson(CanalesList canales) => JsonWebRead.Cached(canales.Canales[0]);

    /// <summary>
    /// Posts the id and, when the answer holds a record, dispatches it to <paramref name="Resultado"/>
    /// and hands the category code to <paramref name="callback"/>. A failed request, an answer that
    /// cannot be read or an empty list leave the callback uncalled.
    /// </summary>
    public IEnumerator<Wait> ObtenerCanalID(string canalN, int descargaCanal, JsonScript Resultado, Action<string>? callback) =>
        ObtenerCanalID(canalN, descargaCanal, Resultado, callback, null);

    /// <summary>As above; <paramref name="construido"/> is called once the record of the answer has been built.</summary>
    public IEnumerator<Wait> ObtenerCanalID(string canalN, int descargaCanal, JsonScript Resultado, Action<string>? callback, Action? construido)
    {
        if (!ConversionesCanal.IdValido(canalN))
        {
            Log("Id de canal no válido, no se consulta: \"" + canalN + "\"");
            yield break;
        }

        using var www = Red.PostForm(Servidor.CanalIdCanal, new WebForm()
            .AddField("canal", canalN)
            .AddField("descarga", descargaCanal.ToString(CultureInfo.InvariantCulture)));
        yield return www.Send();

        if (!string.IsNullOrEmpty(www.Error))
        {
            Log(www.Error);
            Avisar(www.IsHttpError ? AvisoCanalErrorServidor : AvisoCanalSinRespuesta);
            yield break;
        }
        if (string.IsNullOrEmpty(www.Text))
        {
            Avisar(AvisoCanalNoDisponible);
            yield break;
        }

        // Everything is read before anything is kept, so an answer that cannot be read leaves the
        // previous channel's list and tree as they were, like a failed request does.
        var envuelto = CanalesJson.Envolver(www.Text);
        CanalesList lista;
        JsonWebRead? record = null;
        JsonTree arbol;
        try
        {
            lista = CanalesJson.Mapear(envuelto);
            if (lista.Canales.Count > 0) record = JsonWebRead.Online(lista.Canales[0]);
            arbol = JsonTree.Parse(envuelto);
        }
        catch (Exception e) when (e is JsonException or FormatException)
        {
            Log("Error al leer el canal " + canalN + ": " + e.Message);
            Avisar(AvisoCanalIlegible);
            yield break;
        }

        jsonD = envuelto;
        CanalesList = lista;
        if (record is not null) Categoria = lista.Canales[0].categoria;
        jsonData = jsonD;
        jsonNode = arbol;
        Log(jsonData);
        if (record is null)
        {
            Avisar(AvisoCanalNoDisponible);
            yield break;
        }
        construido?.Invoke();

        Resultado.ProcessJson(record, 0);
        Log("NO_Multi_Video");
        BaseObject?.SetActive(Categoria != 14);
        callback?.Invoke(Categoria.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Reads the category rows of the last fetch and hands them to the presenters of <paramref name="json"/>.</summary>
    public IEnumerator<Wait> GetHoldedCanal(JsonScript json, bool MultiCanal, bool Vr_Video)
    {
        var r0 = FilasCategoria.Fila(jsonNode, 0);
        var r1 = FilasCategoria.Fila(jsonNode, 1);
        string V(JsonTree? fila, int k) => FilasCategoria.Valor(fila, k);
        var canal0 = CanalesList.Canales.Count > 0 ? RemoveAndParse(CanalesList.Canales[0].canal) : "";

        try
        {
            switch (Categoria)
            {
                case 1 or 12 or 15:
                {
                    var video = LeerVideo(r0);
                    video.videolink = SoloWeb(video.videolink);
                    Log("Mandando video data");
                    if (Categoria == 12) json.ProcessVideo(video, true, false);
                    else json.ProcessVideo(video, false, MultiCanal);
                    break;
                }
                case 3:
                {
                    var audio = new JsonAudioInfo { link1 = SoloWeb(V(r0, 0)), link2 = SoloWeb(V(r0, 1)) };
                    json.ProcessAudio(audio, CanalesList.Canales.Count > 0 ? CanalesList.Canales[0].canal : "");
                    break;
                }
                case 4 when MultiCanal:
                {
                    var video = LeerVideo(r1);
                    video.videolink = SoloWeb(video.videolink);
                    Log("Mandando video data");
                    json.ProcessVideo(video, false, false);
                    break;
                }
                case 4:
                {
                    var ficha = new JsonFichaInfo
                    {
                        canalid = canal0,
                        descripcion = V(r0, 0), fecha = V(r0, 1), tecnica = V(r0, 2), nombre_obra = V(r0, 3),
                        artista = V(r0, 4), observaciones = V(r0, 5), resena = V(r0, 6), precio = V(r0, 7),
                        UsarVideo = V(r0, 8), tipo = V(r0, 9), idioma = V(r0, 10), Fichas = V(r0, 11),
                    };
                    json.ProcessFicha(ficha, true);
                    break;
                }
                case 10:
                    ApagarColliderTransformIn();
                    break;
            }
        }
        catch (Exception e) when (e is FormatException or OverflowException or IndexOutOfRangeException)
        {
            // The row cannot be read: nothing is presented and the form and quiz rows are not read either.
            Log("Error en los datos de la categoría " + Categoria.ToString(CultureInfo.InvariantCulture) + ": " + e.Message);
            yield break;
        }

        foreach (var fila in new[] { r0, r1 })
        {
            try
            {
                var tipo = RemoveAndParse(FilasCategoria.ValorPlano(fila, 0));
                if (tipo == "formulario")
                {
                    Log("Es Formulario");
                    json.SetFormData(LeerFormulario(fila, canal0));
                }
                else if (tipo == "preguntas")
                {
                    Log("Canal Preguntas");
                    var datos = new string[7];
                    for (var k = 1; k <= 7; k++)
                    {
                        var v = FilasCategoria.ValorPlano(fila, k);
                        Log("jsonNode-" + v);
                        datos[k - 1] = v;
                    }
                    InstanciarObjectoPreguntas(datos);
                }
                else
                {
                    json.OcultarBotonForm();
                    Log("No Es Formulario");
                }
            }
            catch (Exception e)
            {
                Log("Error Formulario" + e.Message);
            }
        }

        yield return Wait.EndOfFrame;
    }

    /// <summary>
    /// A form row: the text at position 1 above the fields, and five slots, slot i taking the value at
    /// position i + 2 when it exists and has at least two characters.
    /// </summary>
    public static FormDat LeerFormulario(JsonTree? fila, string canalid)
    {
        // Position 0 is the type word "formulario"; the text meant for the user is at position 1.
        var descripcion = FilasCategoria.Existe(fila, 1) ? FilasCategoria.Valor(fila, 1) : FilasCategoria.Valor(fila, 0);
        var form = new FormDat { descripcion = descripcion, canalid = canalid, link = "" };
        var slots = new List<string> { "", "", "", "", "" };
        for (var i = 0; i < 5; i++)
        {
            if (!FilasCategoria.Existe(fila, i + 2)) continue;
            var v = FilasCategoria.Valor(fila, i + 2);
            if (v.Length < 2) continue;
            slots[i] = v;
            form.cantidad++;
        }
        form.varT = slots;
        return form;
    }

    /// <summary>An address from the channel's rows, or empty (and a log line) when it is not http or https.</summary>
    private string SoloWeb(string direccion)
    {
        if (direccion.Length == 0 || ConversionesCanal.DireccionWeb(direccion)) return direccion;
        Log("Dirección no permitida en los datos del canal (solo http o https): " + direccion);
        return "";
    }

    /// <summary>
    /// A video row. Its numbers are read with the point as decimal separator whatever the device's
    /// language, so a machine set to Spanish reads "0.5" as one half (the sheet's video row too).
    /// </summary>
    public static JsonInfoCanalVideo LeerVideo(JsonTree? fila)
    {
        float F(int k) => ConversionesCanal.ParseFloatInvariante(FilasCategoria.Valor(fila, k));
        return new JsonInfoCanalVideo
        {
            videolink = FilasCategoria.Valor(fila, 0),
            pos_x = F(1), pos_y = F(2), pos_z = F(3),
            rot_x = F(4), rot_y = F(5), rot_z = F(6),
            scale_x = F(7), scale_y = F(8), scale_z = F(9),
            color_r = F(10), color_g = F(11), color_b = F(12),
            UseCroma = int.Parse(FilasCategoria.Valor(fila, 13), NumberStyles.Integer, CultureInfo.InvariantCulture),
            Treeshold = F(14), Slope = F(15),
        };
    }

    /// <summary>Switches off the sphere collider of the active object "TransformIn", when there is one.</summary>
    protected void ApagarColliderTransformIn()
    {
        var t = World.Find("TransformIn");
        var col = t?.GetComponent<Zentrova.Engine.Physics.SphereCollider>();
        if (col is not null) col.Enabled = false;
    }

    /// <summary>Opens the quiz registration with the quiz row's values.</summary>
    public void InstanciarObjectoPreguntas(string[] datos)
    {
        var ids = (datos[0] ?? "").Split(',');
        var campos = new bool[5];
        var textos = new string[5];
        for (var k = 0; k < 5; k++)
        {
            campos[k] = datos[k + 1] == "0";
            textos[k] = datos[k + 1] ?? "";
        }
        var login = datos[6] == "1";
        var plantilla = World.Services.Find<Zentrova.Engine.Resources.ResourceRegistry>()?.Load<GameObject>("ModuloPreguntas");
        if (plantilla is null)
        {
            PresentadorNoDisponible("Registrar_estudiante.HabilitarCampos(" + string.Join(",", campos.Select(b => b ? "true" : "false")) +
                                    "; " + string.Join(",", textos) + "; " + (login ? "true" : "false") + "; " + string.Join(",", ids) + ")");
            return;
        }
        // One workshop at a time: a channel fetched again replaces the module of the previous fetch.
        if (ReferenciaPreguntas is { IsDestroyed: false } anterior) World.Destroy(anterior);
        var modulo = World.Instantiate(plantilla);
        modulo.Name = "ModuloPreguntas";
        modulo.SetActive(true);
        modulo.GetComponentInChildren<Zentrova.App.Extras.Registrar_estudiante>(true)?.HabilitarCampos(campos, textos, login, ids);
        ReferenciaPreguntas = modulo;
        // A video in full screen hides the workshop while it plays.
        foreach (var video in World.FindObjectsOfType<VideoTexturePlayer>(true)) video.ReferenciaPreguntas = modulo;
    }

    /// <summary>The quiz module made for the last channel with a quiz.</summary>
    public GameObject? ReferenciaPreguntas;
}
