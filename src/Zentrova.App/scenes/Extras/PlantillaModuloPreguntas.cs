/*
 * Assembles the quiz module as an inactive object tree and stores it in the world's
 * ResourceRegistry, from which copies can be made. Construir creates the canvas and the question
 * components first, because Formulario needs the question object to hand over to after
 * registration, and then fills in the question screen with Preguntas. Both screens are built on
 * the same Hoja, with Nota and Cargando supplying hidden notices and spinners. Disposicion makes
 * one answer layout and returns its parts, which Preguntas binds to the quiz components. Most
 * state objects start hidden, and the components that receive them decide when to show them.
 */
using System.Numerics;
using Zentrova.App.Extras;
using Zentrova.Engine.Animation;
using Zentrova.Engine.Mathematics;
using Zentrova.Engine.Objects;
using Zentrova.Engine.Resources;
using Zentrova.Engine.Runtime;
using Zentrova.Engine.UI;
using static Zentrova.App.Scenes.Piezas;

namespace Zentrova.App.Scenes;

/// <summary>
/// The app's built-in object template "ModuloPreguntas": the quiz module that a channel with a quiz
/// gets a copy of. A sheet over the lower part of the channel screen holds the registration form
/// (five labelled fields, the register button and the notices), and the question screen with its
/// four-option and two-option layouts. Controls are bound to components of the template itself, so
/// a copy's controls drive the copy.
/// </summary>
public static class PlantillaModuloPreguntas
{
    /// <summary>
    /// Serves both as the registry key and as the root object's name, so code asking for the
    /// template must use this same text.
    /// </summary>
    public const string Nombre = "ModuloPreguntas";

    /// <summary>The registration fields, in the order the quiz server takes them.</summary>
    public static readonly (string Rotulo, string Objeto, string Pista)[] Campos =
    [
        ("Nombre", "InputNombreEstudiante", "Tu nombre y apellido"), ("Código", "InputCodigoEstudiante", "Tu código de estudiante"),
        ("Equipo", "InputEquipoEstudiante", "El nombre de tu equipo"), ("Salón", "InputSalonEstudiante", "Tu salón, por ejemplo 5B"),
        ("Institución", "InputInstitucionEstudiante", "Tu colegio o institución"),
    ];

    /// <summary>
    /// Shared by the sheet's size and position and by the registration spinner's offset, so those
    /// follow a change here. The other heights and offsets inside the sheet are fixed numbers and
    /// need checking by hand.
    /// </summary>
    private const float AltoHoja = 1380;

    /// <summary>
    /// Uses the world's existing registry or adds one if there is none, so it does not depend on
    /// another part having created it. It has to run before anything looks the template up by name.
    /// </summary>
    public static GameObject Registrar(World world, Iconos iconos)
    {
        var plantilla = Construir(world, iconos);
        world.Services.GetOrAdd(() => new ResourceRegistry()).Register(Nombre, plantilla);
        return plantilla;
    }

    /// <summary>
    /// Gives back an unregistered template; Registrar is the call that also makes it findable.
    /// </summary>
    public static GameObject Construir(World world, Iconos iconos)
    {
        var rootObj = GameObject.Create<RectTransform>(world, Nombre);
        rootObj.AddComponent<Canvas>().SortingOrder = 7;
        // The template itself never runs; its copies do.
        rootObj.SetActive(false);
        // Keeps the template through scene changes, so the registry does not end up pointing at a
        // destroyed object.
        world.DontDestroyOnLoad(rootObj);
        var raiz = (RectTransform)rootObj.Transform;
        // One closing component on the root serves the close buttons of both sheets, so either
        // button closes the module the same way.
        var cierre = rootObj.AddComponent<CierreTaller>();

        // The question components are added before any control exists, because the buttons and
        // fields built later are wired to them or to the object that carries them.
        var preguntasObj = Lleno("PreguntasObj", raiz);
        var preguntas = preguntasObj.GameObject.AddComponent<ObtenerPregunta>();
        var verif = preguntasObj.GameObject.AddComponent<verificar>();
        var respuesta = preguntasObj.GameObject.AddComponent<Registrar_respuesta>();
        var registro = Formulario(raiz, iconos, cierre, preguntasObj.GameObject);
        Preguntas(preguntasObj, iconos, cierre, preguntas, verif, respuesta);
        // The form's own active flag stays on while the questions are off, so a copy that is
        // activated begins with the registration form.
        preguntasObj.GameObject.SetActive(false);
        _ = registro;
        return rootObj;
    }

    /// <summary>
    /// The sheet is anchored to the bottom edge and centred half its height up, at 690 for a height
    /// of 1380, so its lower edge meets the bottom of the parent. The last parameter is the close
    /// button's object name, which differs between the two sheets; the action is the same.
    /// </summary>
    private static RectTransform Hoja(RectTransform padre, Iconos iconos, CierreTaller cierre, string titulo, string cerrar)
    {
        var hoja = Elem("Hoja", padre, Abajo, new Vector2(0, AltoHoja / 2), new Vector2(1080, AltoHoja));
        Caja(hoja, new Color(0.07f, 0.08f, 0.1f, 0.97f), 56);
        Icono("Icono", hoja, iconos.Pregunta, new Vector2(0f, 1f), new Vector2(90, -95), 70, Acento);
        Texto("Titulo", hoja, titulo, 46, Blanco, new Vector2(0f, 1f), new Vector2(420, -95), new Vector2(560, 70), TextAnchor.MiddleLeft, FontStyle.Bold);
        var x = Elem(cerrar, hoja, new Vector2(1f, 1f), new Vector2(-90, -95), new Vector2(90, 90));
        Icono("Icono", x, iconos.Cerrar, Centro, Vector2.Zero, 52, Blanco);
        Boton(x, Caja(x, PanelClaro, 45), cierre.Cerrar);
        return hoja;
    }

    /// <summary>
    /// Builds a notice that starts hidden; the component that receives it switches it on. The text
    /// is inset from the box, so the default 940 by 110 leaves 900 by 100 for the words. The box
    /// does not take touches, so it cannot block a field beneath it.
    /// </summary>
    private static RectTransform Nota(string nombre, Transform padre, string texto, Color color, Vector2 posicion, float ancho = 940, float alto = 110)
    {
        var rt = Elem(nombre, padre, Arriba, posicion, new Vector2(ancho, alto));
        Caja(rt, PanelClaro, 30).RaycastTarget = false;
        Texto("Texto", rt, texto, 32, color, Centro, Vector2.Zero, new Vector2(ancho - 40, alto - 10));
        rt.GameObject.SetActive(false);
        return rt;
    }

    /// <summary>
    /// The animation turns the "Anillo" child and not the returned object, one full turn per second
    /// in a loop. Callers just switch the returned object on and off; no code has to drive the
    /// spin.
    /// </summary>
    private static GameObject Cargando(string nombre, Transform padre, Iconos iconos, Vector2 posicion)
    {
        var rt = Elem(nombre, padre, Centro, posicion, new Vector2(120, 120));
        Icono("Anillo", rt, iconos.Cargando, Centro, Vector2.Zero, 110, Acento);
        Animador(rt.GameObject, AnimatorController.Build(nombre, c => c
            .State("girando", s => s.Spin(-360f, 1f, path: "Anillo").Looping())
            .Default("girando")));
        rt.GameObject.SetActive(false);
        return rt.GameObject;
    }

    // ---- registration ----

    private static Registrar_estudiante Formulario(RectTransform raiz, Iconos iconos, CierreTaller cierre, GameObject preguntasObj)
    {
        var lienzo = Lleno("FormularioEstudiante", raiz);
        // Added before the controls, since the fields' change event and both buttons are bound to
        // its methods.
        var registro = lienzo.GameObject.AddComponent<Registrar_estudiante>();
        registro.requiereLogin = true;
        // A device registers one student: a second registration from it is blocked.
        registro.PuedeRepetir = false;
        // The component holds the question object as well as its own form, which gives it both
        // sides of the change from registering to answering.
        registro.PreguntasObj = preguntasObj;
        registro.CanvasFormulario = lienzo.GameObject;

        var hoja = Hoja(lienzo, iconos, cierre, "Taller de preguntas", "CerrarTaller");
        Texto("Ayuda", hoja, "Regístrate una vez para responder las preguntas del taller.", 32, TextoSuave, Arriba, new Vector2(0, -190), new Vector2(940, 60), TextAnchor.MiddleLeft);

        // Starts with zero height and is pinned by its top edge, so the fitter below makes it grow
        // downwards. Five rows of 160 with four gaps of 8 give 832, ending 1072 below the sheet's
        // top; the register button starts at 1170. A sixth row would run over the button.
        var wrapper = Elem("WrapperObj", hoja, Arriba, Arriba, new Vector2(0, -240), new Vector2(940, 0));
        wrapper.Pivot = new Vector2(0.5f, 1f);
        var columna = wrapper.GameObject.AddComponent<VerticalLayoutGroup>();
        columna.Spacing = 8;
        // Spare height is not shared out, so each row keeps the preferred height given by its
        // LayoutElement.
        columna.ChildForceExpandHeight = false;
        columna.ChildControlHeight = true;
        columna.ChildControlWidth = true;
        columna.ChildForceExpandWidth = true;
        wrapper.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        registro.WrapperObj = columna;
        foreach (var (rotulo, objeto, pista) in Campos)
        {
            // Cuts the five letters of "Input" from the object name, so "InputNombreEstudiante"
            // gives "FilaNombreEstudiante". Names in Campos must keep that prefix; one shorter
            // than five characters would throw here.
            var fila = Elem("Fila" + objeto[5..], wrapper, Centro, Vector2.Zero, new Vector2(940, 160));
            fila.GameObject.AddComponent<LayoutElement>().PreferredHeight = 160;
            Texto("Etiqueta", fila, rotulo, 30, TextoSuave, Arriba, new Vector2(0, -24), new Vector2(920, 44), TextAnchor.MiddleLeft);
            var caja = Elem(objeto, fila, Arriba, new Vector2(0, -100), new Vector2(940, 100));
            var fondo = Caja(caja, PanelClaro, 30);
            var texto = Texto("Text", caja, "", 36, Blanco, Centro, Vector2.Zero, new Vector2(890, 90), TextAnchor.MiddleLeft);
            var marcador = Texto("Placeholder", caja, pista, 36, TextoSuave, Centro, Vector2.Zero, new Vector2(890, 90), TextAnchor.MiddleLeft);
            var input = caja.GameObject.AddComponent<InputField>();
            input.TargetGraphic = fondo;
            input.TextComponent = texto;
            input.Placeholder = marcador;
            input.CaretColor = Acento;
            input.CharacterLimit = 100;
            input.OnValueChanged.AddListener(registro.CampoCambiado);
            // Inputs and rows are added in step, so the same index means the same field in both
            // lists. The order follows Campos and therefore the order the server expects.
            registro.inputs.Add(input);
            registro.InputsObjects.Add(fila.GameObject);
        }

        var boton = Elem("RegistrarEstudiante", hoja, Abajo, new Vector2(0, 150), new Vector2(600, 120));
        Texto("Texto", boton, "Registrarme", 42, Blanco, Centro, Vector2.Zero, new Vector2(580, 110), style: FontStyle.Bold);
        Boton(boton, Caja(boton, Acento, 60), registro.RegistrarUsuario);
        // The caption was created before the box and the button, so it is moved to the end of the
        // siblings to be drawn on top.
        boton.Find("Texto")!.SetAsLastSibling();
        // Hidden at the start and handed to the registration component, which also hears every
        // change in the fields.
        boton.GameObject.SetActive(false);
        registro.boton = boton.GameObject;
        // Measured from the sheet's centre: -690 + 290 = -400, which is 290 above the bottom edge.
        // That puts the 120-unit spinner just above the register button, whose top is at 210.
        registro.ImageLoading = Cargando("ImageLoading", hoja, iconos, new Vector2(0, -AltoHoja / 2 + 290));

        var mal = Elem("EstadoMensajeMal", hoja, Abajo, new Vector2(0, 40), new Vector2(940, 60));
        // The component gets the text and its container separately: one to write the reason, the
        // other to show or hide the line.
        registro.TextoMensajeMal = Texto("Texto", mal, "", 30, Error, Centro, Vector2.Zero, new Vector2(940, 60));
        mal.GameObject.SetActive(false);
        registro.EstadoMensajeMal = mal.GameObject;
        registro.EstadoMensajeBien = Nota("EstadoMensajeBien", hoja, "¡Registro exitoso!", Exito, new Vector2(0, -190)).GameObject;
        registro.PanelRegistrado = Nota("PanelRegistrado", hoja, "Ya puedes responder el taller.", Blanco, new Vector2(0, -310)).GameObject;

        // Over the fields while a registration is answered, so nothing is typed into a sent form.
        var bloqueo = Elem("bloqueo", hoja, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        // The box stretches over the whole sheet and is nearly transparent, so the filled-in
        // fields remain visible beneath it. It must be created after the fields to lie over them.
        Caja(bloqueo, new Color(0, 0, 0, 0.001f));
        bloqueo.GameObject.SetActive(false);
        registro.bloqueo = bloqueo.GameObject;

        // Stretched to the sheet's width but 120 shorter and shifted down by 60, so it reaches the
        // bottom edge and leaves the top 120 units uncovered, where the title and close button are
        // centred.
        var bloqueado = Elem("ImagenBloqueado", hoja, Vector2.Zero, Vector2.One, new Vector2(0, -60), new Vector2(0, -120));
        Caja(bloqueado, new Color(0.07f, 0.08f, 0.1f, 0.94f), 56);
        Texto("Texto", bloqueado, "Este dispositivo ya tiene un estudiante registrado.", 36, TextoSuave, Centro, new Vector2(0, 160), new Vector2(900, 120));
        bloqueado.GameObject.SetActive(false);
        registro.ImagenBloqueado = bloqueado.GameObject;

        // Created after the blocking panels, so it is drawn over them and its Continuar button is
        // not hidden when both are shown.
        var existe = Elem("MensajeExiste", hoja, Centro, new Vector2(0, -60), new Vector2(940, 300));
        Caja(existe, PanelClaro, 40);
        Texto("Texto", existe, "Ya te registraste en este dispositivo.", 36, Blanco, Centro, new Vector2(0, 70), new Vector2(900, 70), style: FontStyle.Bold);
        var continuar = Elem("ContinuarTaller", existe, Centro, new Vector2(0, -60), new Vector2(520, 110));
        Texto("Texto", continuar, "Continuar", 40, Blanco, Centro, Vector2.Zero, new Vector2(500, 100), style: FontStyle.Bold);
        Boton(continuar, Caja(continuar, Acento, 55), registro.Continuar);
        continuar.Find("Texto")!.SetAsLastSibling();
        existe.GameObject.SetActive(false);
        registro.MensajeExiste = existe.GameObject;
        return registro;
    }

    // ---- questions ----

    private static void Preguntas(RectTransform obj, Iconos iconos, CierreTaller cierre, ObtenerPregunta preguntas, verificar verif, Registrar_respuesta respuesta)
    {
        var hoja = Hoja(obj, iconos, cierre, "Taller de preguntas", "CerrarPreguntas");
        preguntas.Progreso = Texto("Progreso", hoja, "", 32, Acento, Arriba, new Vector2(0, -180), new Vector2(940, 50), TextAnchor.MiddleLeft, FontStyle.Bold);
        preguntas.LoadingAnim = Cargando("LoadingAnim", hoja, iconos, new Vector2(0, 100));

        var (icfes, enunciado, opciones, espera, pista, bien, mal) = Disposicion("TipoIcfes", hoja, iconos, preguntas, 4);
        var (boolObj, enunciado1, opciones1, espera1, pista1, bien1, mal1) = Disposicion("TipoBool", hoja, iconos, preguntas, 2);
        preguntas.TipoIcfes = icfes.GameObject;
        preguntas.TipoBool = boolObj.GameObject;
        preguntas.enunciados = enunciado;
        preguntas.enunciados1 = enunciado1;
        // The labels keep the order in which the buttons were created, so index 0 here belongs to
        // the option whose pos is 1.
        preguntas.respuestas = [.. opciones.Select(o => o.Texto)];
        preguntas.respuestas1 = [.. opciones1.Select(o => o.Texto)];
        preguntas.anim1 = icfes.GameObject.GetComponent<Animator>();
        preguntas.anim2 = boolObj.GameObject.GetComponent<Animator>();
        // The buttons' container is not among the values Disposicion returns, so it is reached as
        // the parent of the first option. Putting another object between group and button would
        // make this pick the wrong one.
        var grupo = opciones[0].Boton.Transform.Parent!.GameObject;
        var grupo1 = opciones1[0].Boton.Transform.Parent!.GameObject;
        preguntas.botonesCerrar = [grupo, grupo1, espera, espera1, pista, pista1];
        // Contains everything in botonesCerrar plus the progress line and the spinner. The
        // statements are in neither list; they disappear with their layout. A new element that
        // should vanish with the answers has to be added here by hand.
        preguntas.ObjetosOcultar = [grupo, grupo1, espera, espera1, pista, pista1, preguntas.Progreso.GameObject, preguntas.LoadingAnim];
        icfes.GameObject.SetActive(false);
        boolObj.GameObject.SetActive(false);

        var final = Elem("MensajeFinal", hoja, Centro, new Vector2(0, -80), new Vector2(940, 300));
        Icono("Icono", final, iconos.Correcto, Centro, new Vector2(0, 70), 130, Exito);
        Texto("Texto", final, "¡Gracias por participar! Tus respuestas ya llegaron a tu profesor.", 36, TextoSuave, Centro, new Vector2(0, -70), new Vector2(900, 110));
        final.GameObject.SetActive(false);
        preguntas.MensajeFinal = final.GameObject;

        // Smaller than the default notice, 500 by 80, because it confirms a single answer in a few
        // words.
        respuesta.RespuestasEnviadas = Nota("RespuestasEnviadas", hoja, "Respuesta enviada", Exito, new Vector2(0, -250), 500, 80).GameObject;
        respuesta.MensajesBien = [bien, bien1];
        respuesta.MensajesMal = [mal, mal1];
        // This notice and the next share one position, so they are meant as alternatives and would
        // cover each other if shown together.
        verif.MensajeNoPuede = Nota("MensajeNoPuede", hoja, "No puedes responder ahora: regístrate o revisa tu conexión.", Aviso, new Vector2(0, -320)).GameObject;
        verif.YaRealizoPregunta = Nota("YaRealizoPregunta", hoja, "Ya respondiste este taller. ¡Gracias por participar!", Acento, new Vector2(0, -320)).GameObject;
        // Must agree with requiereLogin on the registration form, which is also set to true.
        verif.RequiereLogin = true;
    }

    /// <summary>
    /// Keeps a button together with its own label, so Preguntas can collect the texts and still
    /// reach the container through the button.
    /// </summary>
    private sealed record Opcion(Button Boton, Text Texto);

    /// <summary>A question layout: the statement, its option buttons, and its notices.</summary>
    private static (RectTransform Panel, Text Enunciado, Opcion[] Opciones, GameObject Espera, GameObject Pista, GameObject Bien, GameObject Mal)
        Disposicion(string nombre, RectTransform hoja, Iconos iconos, ObtenerPregunta preguntas, int cuantas)
    {
        // Stretched within the sheet: 80 narrower gives 1000 wide, and 300 shorter gives 1080
        // high. Shifted down by 90, it leaves 240 free at the top for the header and progress line
        // and 60 at the bottom.
        var panel = Elem(nombre, hoja, Vector2.Zero, Vector2.One, new Vector2(0, -90), new Vector2(-80, -300));
        // The layout rests until "abrir" is fired, then grows from 0.94 to full size and returns
        // to rest, so the same trigger works again for the next question.
        Animador(panel.GameObject, AnimatorController.Build(nombre, c => c
            .State("reposo")
            .Default("reposo")
            .OnTrigger("abrir", "abrir", s => s.Scale(1f, 0.3f, Ease.OutBack, from: 0.94f), "reposo")));
        var enunciado = Texto("Enunciado", panel, "", 44, Blanco, Arriba, new Vector2(0, -130), new Vector2(1000, 220), TextAnchor.MiddleLeft, FontStyle.Bold);
        var bien = Icono("MensajeBien", panel, iconos.Correcto, new Vector2(1f, 1f), new Vector2(-50, -40), 70, Exito).GameObject;
        bien.SetActive(false);
        var mal = Texto("MensajeMal", panel, "No se pudo enviar tu respuesta.", 32, Error, Abajo, new Vector2(0, 40), new Vector2(1000, 60)).GameObject;
        mal.SetActive(false);

        // Dropping the four letters of "Tipo" turns "TipoIcfes" into "OpcionesIcfes", and likewise
        // for the waiting and hint texts below. The name passed in must keep that prefix.
        var grupo = Elem("Opciones" + nombre[4..], panel, Arriba, Arriba, new Vector2(0, -280), new Vector2(1000, 0));
        grupo.Pivot = new Vector2(0.5f, 1f);
        // Fewer options get taller buttons. Four of 150 with gaps of 20 take 660, so they end 940
        // below the panel's top, just above the hint, which starts at 945. Two of 200 take 420.
        var alto = cuantas == 4 ? 150f : 200f;
        var opciones = new Opcion[cuantas];
        for (var k = 0; k < cuantas; k++)
        {
            // Option numbers start at 1 while arrays start at 0; both the object name and pos use
            // the 1-based number.
            var n = k + 1;
            var nombreBoton = (cuantas == 4 ? "Opcion" : "OpcionBool") + n.ToString(System.Globalization.CultureInfo.InvariantCulture);
            // The button is placed by its centre, so half a height comes first: for 150 the
            // centres are at -75, -245, -415 and -585.
            var rt = Elem(nombreBoton, grupo, Arriba, new Vector2(0, -alto / 2 - k * (alto + 20)), new Vector2(1000, alto));
            var fondo = Caja(rt, PanelClaro, 40);
            var letra = Caja(Elem("Letra", rt, new Vector2(0f, 0.5f), new Vector2(80, 0), new Vector2(90, 90)), Acento, 45);
            // The badge lets touches through, so tapping the letter counts as tapping the option
            // beneath it.
            letra.RaycastTarget = false;
            // Four options are lettered by adding k to 'A', so k = 2 gives "C"; the two-option
            // layout shows V first and F second.
            Texto("Texto", letra.Transform, cuantas == 4 ? ((char)('A' + k)).ToString() : (k == 0 ? "V" : "F"), 40, Blanco, Centro, Vector2.Zero, new Vector2(90, 90), style: FontStyle.Bold);
            var texto = Texto("Text", rt, "", 38, Blanco, Centro, new Vector2(60, 0), new Vector2(820, alto - 20), TextAnchor.MiddleLeft);
            var opcion = rt.GameObject.AddComponent<OpcionPregunta>();
            opcion.pos = n;
            // The option reports to the ObtenerPregunta given here, so the answer layouts share
            // one component that tells the choices apart by pos.
            opcion.preguntas = preguntas;
            opciones[k] = new Opcion(Boton(rt, fondo, opcion.Pulsar), texto);
        }
        var espera = Texto("Espera" + nombre[4..], panel, "Enviando tu respuesta…", 36, TextoSuave, Centro, new Vector2(0, -120), new Vector2(900, 80)).GameObject;
        espera.SetActive(false);
        // Unlike the waiting text, the hint starts visible, ready for the moment the layout opens;
        // both are handed back so that Preguntas can list them among the things to hide.
        var pista = Texto("Pista" + nombre[4..], panel, "Elige una respuesta", 30, TextoSuave, Abajo, new Vector2(0, 110), new Vector2(900, 50)).GameObject;
        return (panel, enunciado, opciones, espera, pista, bien, mal);
    }
}
