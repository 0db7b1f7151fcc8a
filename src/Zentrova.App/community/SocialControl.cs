/*
 * Runs a channel's comments panel as a set of sequences, each of which posts one form and waits
 * for the answer. Awake fills in the server addresses and chooses between the registration form
 * and the greeting, depending on whether a name is stored in the preferences. A comment the server
 * accepts is stored locally and then triggers a reload of the list, which fills a pool of row
 * objects by position. Two flags, registrando and SubiendoComentario, hold back repeated taps
 * while a request runs, and results reach the user through Avisar. Opening the panel also hides
 * the video controls, which Update brings back after it closes.
 */
using System.Globalization;
using Zentrova.App.Content;
using Zentrova.App.Core;
using Zentrova.App.Scan;
using Zentrova.App.Ui;
using Zentrova.Engine.Json;
using Zentrova.Engine.Mathematics;
using Zentrova.Engine.Net;
using Zentrova.Engine.Objects;
using Zentrova.Engine.Preferences;
using Zentrova.Engine.Sequences;
using Zentrova.Engine.Storage;
using Zentrova.Engine.UI;

namespace Zentrova.App.Community;

/// <summary>
/// The comments panel of a channel: the user's one-time registration under a display name, comments
/// with a star rating for the open channel, the channel's comments laid out as reused rows, and the
/// local copy of the user's last comment per channel, put back into the input when the panel opens.
/// </summary>
public class SocialControl : Behaviour
{
    /// <summary>
    /// The presence of this key is what marks the user as registered; its value is the display
    /// name.
    /// </summary>
    public const string ClaveUsuario = "UsuarioRegistrado";
    /// <summary>
    /// Followed by the channel id, so each channel keeps its own last comment.
    /// </summary>
    public const string PrefijoComentario = "Comentario_";

    /// <summary>
    /// The alphabet for generated codes has no I, O, 0 or 1, so no code contains characters that
    /// are easily mistaken for each other.
    /// </summary>
    public List<string> caracteres = [.. "ABCDEFGHJKLMNPQRSTUVWXYZ23456789".Select(c => c.ToString())];
    public JsonTree? jsonNode;
    public string idGenerado = "";
    /// <summary>
    /// Set by RegistrarUsuario before the sequence starts and cleared on both of its ends, the
    /// refused name and the answered request. A new exit from the sequence must clear it too, or
    /// the button stays dead.
    /// </summary>
    public bool registrando;
    public string LinkRegisterUser = "";
    public string LinkComentar = "";
    public string LinkDescargarComments = "";
    public string LinkCantidadComments = "";
    public GameObject? LoginPanel;
    public GameObject? InitialMensaje;
    public GameObject? Mensaje;
    public string UserName = "";
    public string jsonD = "";
    public InputField? InputNombre;
    public InputField? ComentarioInput;
    public JsonScript? jsonScript;
    public UploadScan? uploadScan;
    public int ActualEstrellas = 3;
    public List<GameObject> Estrellas = [];
    public Color EstrellaActivada = new(1f, 0.8f, 0.25f, 1f);
    public Color EstrellaDesactivada = new(0.35f, 0.37f, 0.42f, 1f);
    /// <summary>
    /// True while a comment is being sent and also while the list is loading, so ComentarCanal
    /// ignores taps during both.
    /// </summary>
    public bool SubiendoComentario;
    public UpdateCanvasInitial? updateCanvasInitial;

    /// <summary>One comment row: author, comment, a group of three star marks, then the age of the comment.</summary>
    public GameObject? ReferenciaComentario;

    /// <summary>
    /// Pool of rows in which index i shows comment i. Rows are added at the end and hidden when not
    /// needed, not removed, so the order must not change.
    /// </summary>
    public List<GameObject> ComentariosInstanciados = [];
    public Transform? rootComentarios;

    /// <summary>A line under the form that tells the user how the last request went.</summary>
    public Text? Aviso;

    /// <summary>Shown while the list has no comments.</summary>
    public GameObject? SinComentarios;

    private Preferences Preferencias => World.Services.Get<Preferences>();
    private NetworkService Red => World.Services.Get<NetworkService>();

    protected override void Awake()
    {
        // An address that already has a value is kept; only the empty ones are built from the
        // content server's base address.
        var api = World.Services.Get<ServidorContenidos>().CanalApi;
        if (LinkRegisterUser.Length == 0) LinkRegisterUser = api + "/usr/";
        if (LinkComentar.Length == 0) LinkComentar = api + "/comentariosusr/";
        if (LinkDescargarComments.Length == 0) LinkDescargarComments = api + "/comentariosusr/canal/";
        if (LinkCantidadComments.Length == 0) LinkCantidadComments = api + "/comentariosusr/count/";
        if (!Preferencias.HasKey(ClaveUsuario))
        {
            LoginPanel?.SetActive(true);
            InitialMensaje?.SetActive(false);
        }
        else
        {
            UserName = Preferencias.GetString(ClaveUsuario);
            LoginPanel?.SetActive(false);
            InitialMensaje?.SetActive(true);
        }
        Saludar();
        Mensaje?.SetActive(false);
        // Paints the star images to match the starting rating, which would otherwise show only
        // after the first tap.
        SetEstrellas(ActualEstrellas);
    }

    /// <summary>The channel comments refer to: the open channel while inside one, otherwise the one the shell asked for.</summary>
    public string CanalActual =>
        uploadScan is { insideCanal: true } ? jsonScript?.TempCanal ?? "" : updateCanvasInitial?.LastIDComentario ?? "";

    public void RegistrarUsuario()
    {
        if (registrando) return;
        registrando = true;
        StartSequence(RegisterUserZentrova());
    }

    private IEnumerator<Wait> RegisterUserZentrova()
    {
        // Spaces at the ends do not count towards the minimum of four characters: " Ana " becomes
        // "Ana", has three and is refused, while "Luis" passes.
        var nombre = (InputNombre?.Text ?? "").Trim();
        if (nombre.Length < 4)
        {
            Mensaje?.SetActive(true);
            yield return Wait.EndOfFrame;
            registrando = false;
            yield break;
        }
        Mensaje?.SetActive(false);
        UserName = nombre;
        Avisar("Registrando…");
        using var www = Red.PostForm(LinkRegisterUser, new WebForm()
            .AddField("nombre", UserName)
            .AddField("codigo1", GenerateId())
            .AddField("codigo2", GetDeviceUniqueId()));
        yield return www.Send();
        if (www.IsNetworkError || www.IsHttpError)
        {
            World.Log.Info(www.Error ?? "error de registro");
            // The form stays open: the user is not registered until the server has the name.
            Avisar("No se pudo registrar: " + Motivo(www) + ". Inténtalo de nuevo.");
        }
        else
        {
            World.Log.Info("Registro realizado con exito!");
            // Written only after the server has accepted the name, because Awake takes this key as
            // proof of registration the next time the panel is created.
            Preferencias.SetString(ClaveUsuario, UserName);
            LoginPanel?.SetActive(false);
            InitialMensaje?.SetActive(true);
            Saludar();
            Avisar("¡Hola, " + UserName + "! Ya puedes comentar.");
        }
        registrando = false;
    }

    public string GenerateId()
    {
        for (var i = 0; i < 12; i++) idGenerado += caracteres[World.Random.Range(0, 12)];
        return idGenerado;
    }

    public void ComentarCanal()
    {
        if (SubiendoComentario) return;
        StartSequence(SubmitComentario());
    }

    private IEnumerator<Wait> SubmitComentario()
    {
        SubiendoComentario = true;
        // Read once, before the wait. The user may open another channel while the request runs,
        // and the form, the stored copy and the reload must all refer to the same one.
        var canal = CanalActual;
        var texto = ComentarioInput?.Text ?? "";
        Avisar("Enviando…");
        using var www = Red.PostForm(LinkComentar, new WebForm()
            .AddField("comentario", texto)
            .AddField("canal", canal)
            .AddField("estrellas", ActualEstrellas.ToString(CultureInfo.InvariantCulture))
            .AddField("nombreUsuario", UserName)
            .AddField("idUsuario", GetDeviceUniqueId()));
        yield return www.Send();
        var aceptado = !(www.IsNetworkError || www.IsHttpError);
        if (!aceptado)
        {
            World.Log.Info(www.Error ?? "error al comentar");
            Avisar("No se pudo enviar el comentario: " + Motivo(www) + ".");
        }
        else
        {
            // Stored only when the server took the comment; CargarComentario reads it back under
            // the same key.
            Preferencias.SetString(PrefijoComentario + canal, texto);
            yield return Wait.EndOfFrame;
            World.Log.Info("Comentario realizado con exito!");
            Avisar("Comentario publicado.");
        }
        // The flag is cleared before the reload is started because the reload sets it again for
        // itself; the other way round, this line could undo that.
        SubiendoComentario = false;
        // The user's own comment shows in the list at once.
        if (aceptado) StartSequence(SubmitGetComentarios(canal));
    }

    /// <summary>
    /// The rating is a count, not an index: 2 lights the images at 0 and 1 and leaves the one at 2
    /// dark, and 0 darkens them all. The value stays in ActualEstrellas and goes out with the next
    /// comment.
    /// </summary>
    public void SetEstrellas(int estrellaPos)
    {
        ActualEstrellas = estrellaPos;
        for (var i = 0; i < Estrellas.Count; i++)
            if (Estrellas[i].GetComponent<Image>() is { } img) img.Color = i < ActualEstrellas ? EstrellaActivada : EstrellaDesactivada;
    }

    public void GetComentarios(string idcanal)
    {
        Avisar("");
        // The marker video's quality and full-screen controls would sit over the sheet.
        if (_controlesVideo is null && World.FindObjectOfType<VideoTexturePlayer>(true)?.LineaTiempoMenu is { ActiveSelf: true } controles)
        {
            controles.SetActive(false);
            _controlesVideo = controles;
        }
        StartSequence(SubmitGetComentarios(CanalActual));
        CargarComentario(idcanal);
    }

    public void SetUpdateCanvasInitial(UpdateCanvasInitial shell) => updateCanvasInitial = shell;

    /// <summary>
    /// Holds the video controls only while this panel is the one hiding them; null means there is
    /// nothing to give back.
    /// </summary>
    private GameObject? _controlesVideo;

    protected override void Update()
    {
        // Waits for the shell's animator to drop AbrirComentarios. A missing shell or animator
        // counts as closed, so the flag has to be on by the next Update or the controls reappear
        // over the open panel.
        if (_controlesVideo is null || (updateCanvasInitial?.AnimComentarios?.GetBool("AbrirComentarios") ?? false)) return;
        _controlesVideo.SetActive(true);
        _controlesVideo = null;
    }

    /// <summary>
    /// Loads a channel's comments into the rows. A failed request or an empty answer leaves the
    /// rows already on screen untouched; only an answer with text replaces them.
    /// </summary>
    private IEnumerator<Wait> SubmitGetComentarios(string canal)
    {
        SubiendoComentario = true;
        using var www = Red.PostForm(LinkDescargarComments, new WebForm().AddField("canal", canal));
        yield return www.Send();
        if (!string.IsNullOrEmpty(www.Error))
        {
            World.Log.Info(www.Error);
            Avisar("No se pudieron cargar los comentarios: " + Motivo(www) + ".");
        }
        else if (!string.IsNullOrEmpty(www.Text))
        {
            // The server's answer is expected to be a bare array, so it is wrapped to give it a
            // name: [a, b] becomes { "Canales":[a, b]}, which is then looked up by that name.
            jsonD = "{ \"Canales\":" + www.Text + "}";
            JsonTree.TryParse(jsonD, out jsonNode, out _);
            // Hiding every row first handles a shorter list: going from five comments to two, Fila
            // shows rows 0 and 1 again and rows 2 to 4 stay hidden for later use.
            foreach (var fila in ComentariosInstanciados) fila.SetActive(false);
            // Anything other than an array under the name gives null, which counts as zero
            // comments and brings up the empty-list mark.
            var lista = jsonNode is not null && jsonNode.TryGet("Canales", out var l) && l.Kind == JsonTreeKind.Array ? l : null;
            var n = lista?.Count ?? 0;
            for (var i = 0; i < n; i++) Fila(i, lista![i]);
            SinComentarios?.SetActive(n == 0);
        }
        SubiendoComentario = false;
    }

    /// <summary>
    /// Fills row i, reusing the pooled one or cloning the reference row. It must be called with i
    /// rising from 0, since a new row goes to the end of the pool and has to land at index i.
    /// </summary>
    private void Fila(int i, JsonTree comentario)
    {
        GameObject fila;
        if (i < ComentariosInstanciados.Count) fila = ComentariosInstanciados[i];
        else
        {
            // Without a reference row no new rows can be made, so comments beyond the pool are not
            // shown.
            if (ReferenciaComentario is null) return;
            fila = World.Instantiate(ReferenciaComentario, Transform.Position, System.Numerics.Quaternion.Identity);
            ComentariosInstanciados.Add(fila);
        }
        if (rootComentarios is not null) fila.Transform.SetParent(rootComentarios, false);
        fila.Transform.LocalScale = System.Numerics.Vector3.One;
        fila.SetActive(true);
        var t = fila.Transform;
        // Members are read by position: 5 is the author, 3 the comment, 4 the stars and 0 the
        // creation date. A change in the order the server sends them, or in the order of the row's
        // children, must be matched here.
        if (t.ChildCount > 0 && t.GetChild(0).GameObject.GetComponent<Text>() is { } autor) autor.Content = Miembro(comentario, 5);
        if (t.ChildCount > 1 && t.GetChild(1).GameObject.GetComponent<Text>() is { } texto) texto.Content = Miembro(comentario, 3);
        // A rating that is not a whole number leaves s at 0, so no mark is lit.
        _ = int.TryParse(Miembro(comentario, 4), NumberStyles.Integer, CultureInfo.InvariantCulture, out var s);
        if (t.ChildCount > 2)
        {
            var grupo = t.GetChild(2);
            // With s = 2, marks 0 and 1 show and mark 2 is hidden; a rating above 3 lights the
            // same three as 3 does.
            for (var k = 0; k < 3 && k < grupo.ChildCount; k++) grupo.GetChild(k).GameObject.SetActive(s > k);
        }
        if (t.ChildCount > 3 && t.GetChild(3).GameObject.GetComponent<Text>() is { } fecha) fecha.Content = Hace(Miembro(comentario, 0));
    }

    /// <summary>
    /// A member read by position. Strings are read as their value, so a comment holding quotes,
    /// backslashes or line breaks shows as written rather than as JSON escapes.
    /// </summary>
    private static string Miembro(JsonTree registro, int posicion)
    {
        // A record with too few members gives an empty text, so one short record does not stop the
        // rest of the list.
        if (!registro.TryGet(posicion, out var m)) return "";
        return m.Kind == JsonTreeKind.String ? m.Value.Trim() : RemoveAndParse(m.ToJson());
    }

    /// <summary>How long ago, in words: "hace 5 min", "hace 3 días".</summary>
    public string Hace(string creado)
    {
        // A date without a zone is read as UTC and one with an offset is converted to it, to match
        // UtcNow below. A date that cannot be read leaves the age blank.
        if (!DateTime.TryParse(creado, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var cuando)) return "";
        var d = DateTime.UtcNow - cuando;
        // The limits are tested from short to long and the casts drop the fraction: 90 minutes
        // gives "hace 1 h", 47 hours "ayer" and 29.9 days "hace 29 días". A date slightly ahead of
        // this clock gives a negative span and so "ahora".
        if (d.TotalMinutes < 1) return "ahora";
        if (d.TotalHours < 1) return $"hace {(int)d.TotalMinutes} min";
        if (d.TotalDays < 1) return $"hace {(int)d.TotalHours} h";
        if (d.TotalDays < 2) return "ayer";
        if (d.TotalDays < 30) return $"hace {(int)d.TotalDays} días";
        return cuando.ToString("d MMM yyyy", CultureInfo.GetCultureInfo("es"));
    }

    private void CargarComentario(string canal)
    {
        // With no stored copy for the channel, the input keeps whatever text it has.
        if (Preferencias.HasKey(PrefijoComentario + canal) && ComentarioInput is not null)
            ComentarioInput.Text = Preferencias.GetString(PrefijoComentario + canal);
    }

    public void GetCantidadComments(string canal, Action<string> callback) => StartSequence(CantidadComentarios(canal, callback));

    /// <summary>
    /// The callback gets the server's answer as raw text, and only on success. A failure is just
    /// logged, so a caller must not wait for the callback to go on.
    /// </summary>
    private IEnumerator<Wait> CantidadComentarios(string canal, Action<string> callback)
    {
        using var www = Red.PostForm(LinkCantidadComments, new WebForm().AddField("canal", canal));
        yield return www.Send();
        if (www.IsNetworkError || www.IsHttpError) World.Log.Info(www.Error ?? "error");
        else
        {
            callback(www.Text);
            World.Log.Info("Cantidad Comentarios realizado con exito!");
        }
    }

    public string GetUserName() => UserName;

    public string GetmyUser() => GetDeviceUniqueId();

    /// <summary>
    /// Registration sends this id as codigo2 and each comment sends it as idUsuario, so both must
    /// keep taking it from here.
    /// </summary>
    public string GetDeviceUniqueId() => IdDispositivo.De(World.Services.Get<DataPaths>());

    /// <summary>
    /// Quotes become spaces before the trim, so those at the ends vanish and one in the middle
    /// leaves a gap.
    /// </summary>
    public static string RemoveAndParse(string value) => value.Replace('"', ' ').Trim();

    private void Saludar()
    {
        if (InitialMensaje?.GetComponent<Text>() is { } t) t.Content = "Comentas como " + UserName;
    }

    /// <summary>
    /// An empty text clears the line, which GetComentarios uses to drop the notice of an earlier
    /// request.
    /// </summary>
    private void Avisar(string texto)
    {
        if (Aviso is not null) Aviso.Content = texto;
    }

    /// <summary>The reason of a failed request in a few words: the server's own text, or the network's.</summary>
    private static string Motivo(WebRequest www)
    {
        // The server's own words are used only when they are not blank and under 200 characters; a
        // longer body, such as a whole error page, would not fit a notice and falls through to the
        // request's error.
        if (www.IsHttpError && !string.IsNullOrWhiteSpace(www.Text) && www.Text.Length < 200) return www.Text.Trim();
        if (www.IsNetworkError) return "sin conexión con el servidor";
        return www.Error ?? "error desconocido";
    }
}
