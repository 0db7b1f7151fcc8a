using Zentrova.App.Core;
using Zentrova.Engine.Json;
using Zentrova.Engine.Net;
using Zentrova.Engine.Objects;
using Zentrova.Engine.Preferences;
using Zentrova.Engine.Sequences;
using Zentrova.Engine.UI;

namespace Zentrova.App.Extras;

/// <summary>
/// The quiz module's registration form: name, code, team, classroom and school, the fields in use
/// set per channel. A successful registration keeps the student's server id, team and code on the
/// device and opens the question screen.
/// </summary>
public class Registrar_estudiante : Behaviour
{
    public const string ClaveEstudiante = "MyIdEstudianteAbogado";
    public const string ClaveEquipo = "MyIdEquipo";
    public const string ClaveCodigo = "MyCodigoEstudianteAbogado";
    public const int Campos = 5;

    /// <summary>Name, code, team, classroom, school.</summary>
    public List<InputField> inputs = [];

    public List<GameObject> InputsObjects = [];
    public VerticalLayoutGroup? WrapperObj;
    public bool[] CamposHabilitados = new bool[Campos];
    public bool PuedeRegistrar;
    public GameObject? boton;

    /// <summary>The form is shown; otherwise registration runs as soon as the module is set up.</summary>
    public bool requiereLogin = true;

    /// <summary>When false, a device that already holds a student id shows <see cref="ImagenBloqueado"/> over the form.</summary>
    public bool PuedeRepetir;

    public string[] IDPREGUNTAS = [];
    public GameObject? MensajeExiste;
    public GameObject? ImagenBloqueado;
    public GameObject? PanelRegistrado;
    public GameObject? EstadoMensajeBien;
    public GameObject? EstadoMensajeMal;
    public GameObject? bloqueo;
    public GameObject? ImageLoading;
    public GameObject? PreguntasObj;

    /// <summary>The form's own canvas, switched off once the student is registered.</summary>
    public GameObject? CanvasFormulario;

    /// <summary>The text of <see cref="EstadoMensajeMal"/>: why the registration failed.</summary>
    public Text? TextoMensajeMal;

    public string URLEstudiante = "";
    public bool registrando;

    private Preferences Preferencias => World.Services.Get<Preferences>();
    private NetworkService Red => World.Services.Get<NetworkService>();

    protected override void Awake()
    {
        if (URLEstudiante.Length == 0) URLEstudiante = World.Services.Get<ServidorContenidos>().PreguntasApi + "/estudiante";
    }

    protected override void Start()
    {
        PreguntasObj?.SetActive(false);
        if (!Preferencias.HasKey(ClaveEstudiante)) return;
        MensajeExiste?.SetActive(true);
        if (!PuedeRepetir) ImagenBloqueado?.SetActive(true);
    }

    public void HabilitarCampos(bool[] campos, string[] defaultText, bool camposLogin, string[] IdPreguntas)
    {
        IDPREGUNTAS = IdPreguntas;
        if (requiereLogin)
        {
            CamposHabilitados = campos;
            if (WrapperObj is not null) WrapperObj.Enabled = false;
            for (var i = 0; i < Campos; i++)
            {
                var enUso = i < campos.Length && campos[i];
                if (i < InputsObjects.Count) InputsObjects[i].SetActive(enUso);
                // "0" only marks the field as asked; the template's own hint stays then.
                var texto = i < defaultText.Length ? defaultText[i] : "";
                if (i < inputs.Count && inputs[i].Placeholder is Text marcador && texto.Length > 0 && texto != "0") marcador.Content = texto;
            }
            if (WrapperObj is not null) WrapperObj.Enabled = true;
            VerificarInputs();
        }
        else
        {
            PuedeRegistrar = true;
            RegistrarUsuario();
        }
    }

    /// <summary>Every field in use must hold text before the register button shows.</summary>
    public void VerificarInputs()
    {
        PuedeRegistrar = true;
        for (var i = 0; i < Campos && i < inputs.Count; i++)
            if (i < CamposHabilitados.Length && CamposHabilitados[i] && inputs[i].Text.Length == 0)
                PuedeRegistrar = false;
        boton?.SetActive(PuedeRegistrar);
    }

    /// <summary>Bound to every input's changes.</summary>
    public void CampoCambiado(string texto) => VerificarInputs();

    public void RegistrarUsuario()
    {
        MensajeExiste?.SetActive(false);
        if (!PuedeRegistrar || registrando) return;
        StartSequence(Registrarse());
    }

    /// <summary>
    /// A device already registered goes straight to the questions with the id it holds, so a
    /// student is registered once and the already-answered check sees the same student.
    /// </summary>
    public void Continuar()
    {
        if (!Preferencias.HasKey(ClaveEstudiante)) return;
        MensajeExiste?.SetActive(false);
        AbrirPreguntas();
    }

    private string Entrada(int i) => i < inputs.Count ? inputs[i].Text : "";

    private IEnumerator<Wait> Registrarse()
    {
        registrando = true;
        EstadoMensajeMal?.SetActive(false);
        ImageLoading?.SetActive(true);
        using var www = Red.PostForm(URLEstudiante, new WebForm()
            .AddField("nombre", Entrada(0))
            .AddField("codigo", Entrada(1))
            .AddField("equipo", Entrada(2))
            .AddField("salon", Entrada(3))
            .AddField("institucion", Entrada(4)));
        yield return www.Send();
        registrando = false;

        if (!string.IsNullOrEmpty(www.Error))
        {
            World.Log.Info(www.Error);
            var motivo = www.IsHttpError && www.Text.Length > 0 ? www.Text : www.Error;
            Fallo("No se pudo registrar: " + motivo);
            yield break;
        }
        if (string.IsNullOrEmpty(www.Text))
        {
            World.Log.Info("Asset null");
            Fallo("No se pudo registrar: el servidor no respondió datos.");
            yield break;
        }

        World.Log.Info(www.Text);
        if (!JsonMapper.TryFromJson<EstudiantesList>("{ \"Estudiantes\":[" + www.Text + "]}", out var lista, out var error)
            || lista.Estudiantes.Count == 0 || lista.Estudiantes[0]._id.Length == 0)
        {
            // Nothing is stored: a student without a server id could not answer anyway.
            World.Log.Info("Registro de estudiante ilegible: " + (error ?? www.Text));
            Fallo("No se pudo registrar: respuesta no válida del servidor.");
            yield break;
        }

        var estudiante = lista.Estudiantes[0];
        World.Log.Info("Canal Name: " + estudiante._id);
        Preferencias.SetString(ClaveEstudiante, estudiante._id);
        Preferencias.SetString(ClaveEquipo, Entrada(2));
        Preferencias.SetString(ClaveCodigo, Entrada(1));
        PanelRegistrado?.SetActive(true);
        EstadoMensajeBien?.SetActive(true);
        bloqueo?.SetActive(true);
        boton?.SetActive(PuedeRegistrar);
        ImageLoading?.SetActive(false);
        AbrirPreguntas();
    }

    /// <summary>A failed registration says why and leaves the form usable, so the student can try again.</summary>
    private void Fallo(string motivo)
    {
        if (TextoMensajeMal is not null) TextoMensajeMal.Content = motivo;
        EstadoMensajeMal?.SetActive(true);
        ImageLoading?.SetActive(false);
        bloqueo?.SetActive(false);
        boton?.SetActive(PuedeRegistrar);
    }

    private void AbrirPreguntas()
    {
        PreguntasObj?.SetActive(true);
        PreguntasObj?.GetComponent<ObtenerPregunta>()?.SetPreguntasId(IDPREGUNTAS);
        CanvasFormulario?.SetActive(false);
    }
}
