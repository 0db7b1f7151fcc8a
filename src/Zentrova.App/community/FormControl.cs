using Zentrova.App.Core;
using Zentrova.Engine.Animation;
using Zentrova.Engine.Mathematics;
using Zentrova.Engine.Net;
using Zentrova.Engine.Objects;
using Zentrova.Engine.Sequences;
using Zentrova.Engine.UI;

namespace Zentrova.App.Community;

/// <summary>
/// A channel's data-collection form: up to five labelled free-text fields under a description. The
/// channel fetch hands the form over, its button in the link column shows highlighted, and sending
/// posts the typed values with the channel id; a notice tells the outcome for three seconds.
/// </summary>
public class FormControl : Behaviour
{
    public const int Campos = 5;
    public const string AvisoEnviado = "Datos envíados";
    public const string AvisoCorregir = "Llena los campos correctamente";
    public const float DuracionAviso = 3f;

    public GameObject? FormControlObj;

    /// <summary>The five field rows; each holds a text input whose placeholder is the field's label.</summary>
    public List<GameObject> InputReference = [];

    /// <summary>The form button of the link column; its animator (on it or a child) has the boolean "Seleccionada".</summary>
    public GameObject? BotonForm;

    public Text? descripcion;

    /// <summary>The scrolled content of the panel.</summary>
    public RectTransform? Corregir;

    public string[] holdData = new string[Campos];
    public FormDat? datos;
    public string URLRegistro = "";

    /// <summary>The notice panel, with a child text "mensaje".</summary>
    public GameObject? Mensaje;

    public Color ColorEnviado = new(0.13f, 0.5f, 0.3f, 0.95f);
    public Color ColorCorregir = new(0.55f, 0.16f, 0.18f, 0.95f);

    /// <summary>The send button's caption: it says so while the form is on its way.</summary>
    public Text? TextoEnviar;

    /// <summary>True while a post is on its way; a second press of the send button is dropped.</summary>
    public bool enviando;

    private Sequence? _aviso;

    private NetworkService Red => World.Services.Get<NetworkService>();

    protected override void Awake()
    {
        if (URLRegistro.Length == 0) URLRegistro = World.Services.Get<ServidorContenidos>().Form;
        Mensaje?.SetActive(false);
    }

    public void SetFormData(FormDat idCanal)
    {
        BotonForm?.SetActive(true);
        BotonForm?.GetComponentInChildren<Animator>(true)?.SetBool("Seleccionada", true);
        datos = idCanal;
    }

    /// <summary>The channel has no form: its button goes.</summary>
    public void OcultarBotonForm() => BotonForm?.SetActive(false);

    public void AbrirFormulario(bool state)
    {
        FormControlObj?.SetActive(state);
        GenerarForm();
        // The desktop camera has a fixed focus, so there is no autofocus mode to switch back to.
    }

    public void GenerarForm()
    {
        var cantidad = datos?.cantidad ?? 0;
        for (var k = 0; k < Campos && k < InputReference.Count; k++)
        {
            var fila = InputReference[k];
            fila.SetActive(k < cantidad);
            if (k >= cantidad) continue;
            var etiqueta = datos is not null && k < datos.varT.Count ? datos.varT[k] : "";
            if (Entrada(k)?.Placeholder is Text marcador) marcador.Content = etiqueta;
            // The label also stays above the input, so it is still there once the user types.
            if (fila.Transform.Find("Etiqueta")?.GameObject.GetComponent<Text>() is { } rotulo) rotulo.Content = etiqueta;
        }
        if (Corregir is not null) Corregir.AnchoredPosition = System.Numerics.Vector2.Zero;
        if (descripcion is not null) descripcion.Content = datos?.descripcion ?? "";
    }

    /// <summary>The send button: checks that every shown field is filled, then posts.</summary>
    public void Registrar()
    {
        if (enviando) return;
        StartSequence(Registrarse(comprobar: true));
    }

    /// <summary>Posts the form without the field check.</summary>
    public void SubirRegistro()
    {
        if (enviando) return;
        StartSequence(Registrarse(comprobar: false));
    }

    private InputField? Entrada(int k) =>
        k < InputReference.Count ? InputReference[k].GetComponentInChildren<InputField>(true) : null;

    /// <summary>Valid when at least one row is shown and every shown row's input holds text.</summary>
    public bool Valido()
    {
        var mostradas = 0;
        for (var k = 0; k < Campos && k < InputReference.Count; k++)
        {
            if (!InputReference[k].ActiveSelf) continue;
            mostradas++;
            if (holdData[k].Length == 0) return false;
        }
        return mostradas > 0;
    }

    private IEnumerator<Wait> Registrarse(bool comprobar)
    {
        for (var k = 0; k < Campos; k++) holdData[k] = Entrada(k)?.Text ?? "";
        if (comprobar && !Valido())
        {
            Avisar(false);
            yield break;
        }

        enviando = true;
        var rotulo = TextoEnviar?.Content;
        if (TextoEnviar is not null) TextoEnviar.Content = "Enviando…";
        var form = new WebForm().AddField("idcanal", datos?.canalid ?? "");
        for (var k = 0; k < Campos; k++) form.AddField("dato" + (k + 1), holdData[k]);
        using var www = Red.PostForm(URLRegistro, form);
        yield return www.Send();
        enviando = false;
        if (TextoEnviar is not null && rotulo is not null) TextoEnviar.Content = rotulo;
        if (www.IsNetworkError || www.IsHttpError)
        {
            World.Log.Info("Incomplete");
            // The server says which field it refused; the user sees the shared notice.
            var motivo = www.IsHttpError && www.Text.Length > 0 ? www.Text : www.Error;
            if (!string.IsNullOrEmpty(motivo)) World.Log.Info("Formulario no enviado: " + motivo);
            Avisar(false);
        }
        else
        {
            World.Log.Info("Success");
            Avisar(true);
        }
    }

    private void Avisar(bool exito)
    {
        // A newer outcome replaces the one on screen and gets its own three seconds.
        StopSequence(_aviso);
        _aviso = StartSequence(MostrarAviso(exito));
    }

    private IEnumerator<Wait> MostrarAviso(bool exito)
    {
        if (Mensaje?.Transform.Find("mensaje")?.GameObject.GetComponent<Text>() is { } texto)
            texto.Content = exito ? AvisoEnviado : AvisoCorregir;
        if (Mensaje?.GetComponent<Image>() is { } fondo) fondo.Color = exito ? ColorEnviado : ColorCorregir;
        Mensaje?.SetActive(true);
        yield return Wait.Seconds(DuracionAviso);
        Mensaje?.SetActive(false);
        if (exito)
        {
            FormControlObj?.SetActive(false);
            // Sent values are on the server; the next person to open the form finds it empty.
            for (var k = 0; k < Campos; k++) Entrada(k)?.SetTextWithoutNotify("");
        }
        _aviso = null;
    }
}
