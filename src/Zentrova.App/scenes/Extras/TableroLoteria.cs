/*
 * Builds the lottery board entirely in code and returns handles to its parts. Construir lays out
 * the title bar, date, results list, wheels and buttons under one canvas, then gives ApiPost
 * references to the pieces it works with. Rueda builds each date wheel as a vertical scroll with
 * one tappable entry per value, where an entry's index stands for its day, month or year.
 * ApiPost's object stays inactive until its fields are filled and the wheels point at today. The
 * board itself ends up hidden, and its owner shows it by activating Pantalla.
 */
using System.Globalization;
using System.Numerics;
using Zentrova.App.Extras;
using Zentrova.Engine.Mathematics;
using Zentrova.Engine.Objects;
using Zentrova.Engine.Runtime;
using Zentrova.Engine.UI;
using static Zentrova.App.Scenes.Piezas;

namespace Zentrova.App.Scenes;

/// <summary>
/// The lottery-results board: the day asked for, the list of draws (lottery and winning number), and
/// three date wheels with the search and back-to-today buttons. It opens over the home menu.
/// </summary>
public static class TableroLoteria
{
    /// <summary>
    /// AltoEntrada is both the height of an entry and the step between entries, so Rueda's padding,
    /// the entry positions and RuedaFecha.Alto must keep using the same value.
    /// </summary>
    private const float AltoEntrada = 100;
    private const float AltoRueda = 420;
    private static readonly Color Dorado = new(0.98f, 0.8f, 0.3f, 1f);
    /// <summary>
    /// The position is the month number minus one, which is what the wheel indices below rely on:
    /// March is index 2.
    /// </summary>
    private static readonly string[] Meses = ["ene", "feb", "mar", "abr", "may", "jun", "jul", "ago", "sep", "oct", "nov", "dic"];

    public sealed record Partes(GameObject Pantalla, ApiPost Api, RuedaFecha Dia, RuedaFecha Mes, RuedaFecha Anio);

    public static Partes Construir(World world, Iconos iconos, Func<DateTime>? hoy = null)
    {
        // One clock serves the first selection, the Hoy button and ApiPost, so a caller that
        // passes its own fixes the date for all three.
        var hoyFn = hoy ?? (() => DateTime.Now);
        var pantallaObj = GameObject.Create<RectTransform>(world, "TableroLoteria");
        pantallaObj.AddComponent<Canvas>().SortingOrder = 20;
        // The board outlives scene loads, so closing it only hides it and the same object can be
        // shown again.
        world.DontDestroyOnLoad(pantallaObj);
        var raiz = (RectTransform)pantallaObj.Transform;
        Caja(Lleno("Fondo", raiz), new Color(0.04f, 0.05f, 0.07f, 1f));

        var barra = Elem("Barra", raiz, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -95), new Vector2(-40, 150));
        Caja(barra, Panel, 40).RaycastTarget = false;
        var volver = Elem("SalirLoteria", barra, new Vector2(0f, 0.5f), new Vector2(90, 0), new Vector2(120, 120));
        var fondoVolver = Caja(volver, PanelClaro, 60);
        // Half a turn about Z makes the arrow picture point the opposite way.
        Icono("Icono", volver, iconos.Flecha, Centro, Vector2.Zero, 64, Blanco).Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI);
        Texto("Titulo", barra, "Resultados de loterías", 46, Blanco, Centro, new Vector2(40, 0), new Vector2(700, 80), style: FontStyle.Bold);
        Boton(volver, fondoVolver, () => pantallaObj.SetActive(false));
        pantallaObj.AddComponent<Zentrova.App.Ui.CerrarConAtras>().AlCerrar = () => pantallaObj.SetActive(false);

        var fecha = Elem("Fecha", raiz, Arriba, new Vector2(0, -250), new Vector2(600, 100));
        Caja(fecha, PanelClaro, 50).RaycastTarget = false;
        var textFecha = Texto("textFecha", fecha, "", 46, Dorado, Centro, Vector2.Zero, new Vector2(580, 90), style: FontStyle.Bold);
        var aviso = Texto("Aviso", raiz, "", 34, TextoSuave, Arriba, new Vector2(0, -345), new Vector2(980, 60));

        // The list of draws.
        var lista = Elem("Scrollbars", raiz, Arriba, new Vector2(0, -745), new Vector2(1000, 720));
        Caja(lista, Panel, 40);
        var viewport = Lleno("Viewport", lista, 20);
        viewport.GameObject.AddComponent<RectMask2D>();
        var rootPos = Elem("RootPos", viewport, Arriba, Arriba, Vector2.Zero, new Vector2(960, 0));
        // With the pivot on the top edge, the content grows downwards as rows are added. Its
        // height starts at 0 and comes from the fitter below.
        rootPos.Pivot = new Vector2(0.5f, 1f);
        var grupo = rootPos.GameObject.AddComponent<VerticalLayoutGroup>();
        grupo.Spacing = 14;
        // Rows keep their preferred height of 120 instead of stretching: three rows with two gaps
        // of 14 need 388.
        grupo.ChildForceExpandHeight = false;
        grupo.ChildControlHeight = true;
        grupo.ChildControlWidth = true;
        grupo.ChildForceExpandWidth = true;
        rootPos.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        var scroll = lista.GameObject.AddComponent<ScrollRect>();
        scroll.Viewport = viewport;
        scroll.Content = rootPos;
        scroll.Horizontal = false;

        var plantillas = Elem("Plantillas", raiz, Centro, Vector2.Zero, Vector2.Zero);
        // Only the holder is inactive. The row under it stays active itself, so a copy placed
        // under an active parent shows without being switched on.
        plantillas.GameObject.SetActive(false);
        var fila = Elem("ReferenceResultado", plantillas, Centro, Vector2.Zero, new Vector2(960, 120));
        fila.GameObject.AddComponent<LayoutElement>().PreferredHeight = 120;
        Caja(fila, PanelClaro, 30).RaycastTarget = false;
        var r1 = Elem("R1", fila, new Vector2(0f, 0.5f), new Vector2(320, 0), new Vector2(600, 110));
        Texto("Name", r1, "", 38, Blanco, Centro, Vector2.Zero, new Vector2(580, 100), TextAnchor.MiddleLeft);
        var r2 = Elem("R2", fila, new Vector2(1f, 0.5f), new Vector2(-150, 0), new Vector2(240, 90));
        Caja(r2, new Color(0.16f, 0.12f, 0.04f, 0.95f), 45).RaycastTarget = false;
        Texto("Value", r2, "", 46, Dorado, Centro, Vector2.Zero, new Vector2(230, 86), style: FontStyle.Bold);

        // Date wheels.
        var ruedas = Elem("Ruedas", raiz, Abajo, new Vector2(0, 420), new Vector2(1000, 560));
        Caja(ruedas, Panel, 40);
        var hoyDia = hoyFn();
        // The years run from 2019 to the current one: 2024 gives six entries. The floor of 1 keeps
        // a clock set before 2019 from passing a negative count to Range, which would throw.
        var anios = Enumerable.Range(2019, Math.Max(1, hoyDia.Year - 2019 + 1)).ToList();
        // The day wheel has 31 entries whatever month is chosen.
        var (dia, posDia) = Rueda(ruedas, "Dia", "Día", -320, Enumerable.Range(1, 31).Select(d => d.ToString("00", CultureInfo.InvariantCulture)).ToList());
        var (mes, posMes) = Rueda(ruedas, "Mes", "Mes", 0, Meses.ToList());
        var (anio, posAnio) = Rueda(ruedas, "Anio", "Año", 320, anios.Select(a => a.ToString(CultureInfo.InvariantCulture)).ToList());

        var buscar = Elem("CalcularDistancia", raiz, Abajo, new Vector2(190, 80), new Vector2(440, 110));
        var fondoBuscar = Caja(buscar, Acento, 55);
        Texto("Texto", buscar, "Buscar", 44, Blanco, Centro, Vector2.Zero, new Vector2(420, 100), style: FontStyle.Bold);
        var limpiar = Elem("LimpiarResultados", raiz, Abajo, new Vector2(-250, 80), new Vector2(360, 110));
        var fondoLimpiar = Caja(limpiar, PanelClaro, 55);
        Texto("Texto", limpiar, "Hoy", 44, Blanco, Centro, Vector2.Zero, new Vector2(340, 100));

        var apiObj = GameObject.Create<RectTransform>(world, "ApiPost", raiz);
        // Switched off before the component is added, so that ApiPost does not start working while
        // its references are still unset.
        apiObj.SetActive(false);
        var api = apiObj.AddComponent<ApiPost>();
        api.Hoy = hoyFn;
        api.ReferenceResultado = fila.GameObject;
        api.RootPos = rootPos;
        api.Scrollbars = scroll;
        api.NumDays = dia.Entradas;
        api.NumMonth = mes.Entradas;
        api.NumYear = anio.Entradas;
        // The markers go in the order day, month, year, like the three entry lists above.
        api.PosReferences = [posDia, posMes, posAnio];
        api.textFecha = textFecha;
        api.Aviso = aviso;
        Boton(buscar, fondoBuscar, api.CalcularDistancia);
        // The clock is read again on each press, so the button follows a change of day while the
        // app runs. For 15 March 2024 the wheels go to 14, 2 and 5, and only then are the results
        // cleared.
        Boton(limpiar, fondoLimpiar, () =>
        {
            var h = hoyFn();
            dia.IrA(h.Day - 1);
            mes.IrA(h.Month - 1);
            anio.IrA(h.Year - 2019);
            api.LimpiarResultados();
        });

        // These indices come from the same reading that built the year list, so the current year
        // is its last entry: 2024 is index 5 of six.
        dia.Seleccionar(hoyDia.Day - 1);
        mes.Seleccionar(hoyDia.Month - 1);
        anio.Seleccionar(hoyDia.Year - 2019);
        // ApiPost is activated only now, with fields and wheels ready, and before the board is
        // hidden.
        apiObj.SetActive(true);
        pantallaObj.SetActive(false);
        return new Partes(pantallaObj, api, dia, mes, anio);
    }

    /// <summary>
    /// Returns the wheel with its marker, the fixed band in the middle of the frame that shows
    /// which entry is chosen.
    /// </summary>
    private static (RuedaFecha Rueda, RectTransform Marcador) Rueda(RectTransform padre, string nombre, string rotulo, float x, List<string> textos)
    {
        Texto("Rotulo" + nombre, padre, rotulo, 32, TextoSuave, Arriba, new Vector2(x, -45), new Vector2(280, 50));
        // The offset is to the frame's centre: 90 for the caption plus half of 420 puts it 300
        // below the top.
        var marco = Elem("Rueda" + nombre, padre, Arriba, new Vector2(x, -90 - AltoRueda / 2), new Vector2(280, AltoRueda));
        Caja(marco, new Color(0.03f, 0.04f, 0.05f, 0.9f), 30);
        var marcador = Elem("Marcador", marco, Centro, Vector2.Zero, new Vector2(270, AltoEntrada - 6));
        Caja(marcador, AcentoSuave, 24).RaycastTarget = false;
        var viewport = Lleno("Viewport", marco);
        viewport.GameObject.AddComponent<RectMask2D>();
        // The padding is 210 - 50 = 160 at each end, which lets the first and last entries reach
        // the middle. Entry i has its centre at 210 + 100 * i, so scrolling by 100 * i centres it.
        // Twelve months give a content height of 1520 and a scroll range of 1100, exactly the
        // offset of index 11.
        var relleno = AltoRueda / 2 - AltoEntrada / 2;
        var contenido = Elem("Content", viewport, Arriba, Arriba, Vector2.Zero, new Vector2(280, textos.Count * AltoEntrada + 2 * relleno));
        contenido.Pivot = new Vector2(0.5f, 1f);
        var scroll = marco.GameObject.AddComponent<ScrollRect>();
        scroll.Viewport = viewport;
        scroll.Content = contenido;
        scroll.Horizontal = false;
        scroll.MovementType = Zentrova.Engine.UI.ScrollMovementType.Clamped;
        var rueda = marco.GameObject.AddComponent<RuedaFecha>();
        rueda.Rueda = scroll;
        rueda.Alto = AltoEntrada;
        for (var i = 0; i < textos.Count; i++)
        {
            var entrada = Elem(nombre + textos[i], contenido, Arriba, new Vector2(0, -(relleno + i * AltoEntrada + AltoEntrada / 2)), new Vector2(270, AltoEntrada));
            // An almost invisible box gives the whole entry a tap area while the marker behind
            // still shows through.
            var fondo = Caja(entrada, new Color(1, 1, 1, 0.001f));
            Texto("Texto", entrada, textos[i], 42, Blanco, Centro, Vector2.Zero, new Vector2(260, 90), style: FontStyle.Bold);
            // The handler needs its own copy: a for loop shares one variable, so every entry would
            // otherwise go to textos.Count.
            var indice = i;
            Boton(entrada, fondo, () => rueda.IrA(indice));
            rueda.Entradas.Add(entrada);
        }
        return (rueda, marcador);
    }
}
