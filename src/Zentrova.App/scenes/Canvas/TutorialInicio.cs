/*
 * Builds the whole tutorial in code and hands back the controller that runs it. Construir creates
 * the canvas and a full-size backdrop, puts a ControlTutorial on that backdrop, then makes one
 * section per entry of Pasos, each filled by one of the private drawing methods. Animated pieces,
 * the arrows and the sections are stored on the controller as they are made, and the buttons call
 * back into its methods. Nothing here advances a step: after construction only the first section
 * is active, and later changes go through the controller.
 */
using System.Numerics;
using Zentrova.App.Ui;
using Zentrova.Engine.Animation;
using Zentrova.Engine.Mathematics;
using Zentrova.Engine.Objects;
using Zentrova.Engine.Runtime;
using Zentrova.Engine.UI;
using static Zentrova.App.Scenes.Piezas;

namespace Zentrova.App.Scenes;

/// <summary>
/// The first-run tutorial: a canvas of its own above the main one, with illustrated steps that show
/// how to scan a card, back and forward arrows, a skip control and a farewell card shown while it leaves.
/// </summary>
public static class TutorialInicio
{
    /// <summary>
    /// Shared by the bar and the raised scan button, so a change here alters the pace of both.
    /// </summary>
    private const float Duracion = 0.35f;

    private sealed record Paso(string Titulo, string Texto);

    /// <summary>
    /// The position in this array is the step number, and Construir relies on it in several places:
    /// the switch that picks the drawing, the test for the numbered label, the "de 5" in its text
    /// and the index that gets the start button. Inserting or reordering an entry means updating
    /// all of them together.
    /// </summary>
    private static readonly Paso[] Pasos =
    [
        new("Bienvenido a Zentrova", "Tus tarjetas, carteles y revistas cobran vida con realidad aumentada. Te enseñamos a escanear en pocos pasos."),
        new("1. Abre el escáner", "En el menú principal, pulsa el botón central de la barra para abrir la cámara."),
        new("2. Apunta a la tarjeta", "Encuadra la tarjeta Zentrova dentro del marco, con buena luz y sin reflejos. Pulsa la flecha para ver cómo se lee."),
        new("3. Pulsa «Escanear»", "Mantén el teléfono quieto un momento: en cuanto reconozcamos la tarjeta verás «¡Canal encontrado!»."),
        new("4. Juega con el contenido", "Arrastra con un dedo para girar el modelo y pellizca con dos para acercarlo o alejarlo."),
        new("5. Y mucho más", "Aplica efectos de cámara, mira las historias del canal y deja tus comentarios."),
        new("¡A escanear!", "Busca una tarjeta Zentrova y apunta la cámara."),
    ];

    /// <summary>
    /// Returns the controller with its references filled in. The botonEscanear passed in is only
    /// stored on it as RealBoton; it is neither moved nor changed here.
    /// </summary>
    public static ControlTutorial Construir(World world, GameObject botonEscanear)
    {
        var iconos = new Iconos();
        var canvasObj = GameObject.Create<RectTransform>(world, "CanvasTutorial");
        canvasObj.AddComponent<Canvas>().SortingOrder = 40;
        var canvas = (RectTransform)canvasObj.Transform;

        var raiz = Lleno("Tutorial", canvas);
        Caja(raiz, Fondo with { A = 0.94f }); // catches every touch: the app waits under the tutorial
        // The controller has to exist before the loop, which stores the card's animator and the
        // sections on it and binds the start button to its Salir2.
        var tutorial = raiz.GameObject.AddComponent<ControlTutorial>();
        tutorial.RealBoton = botonEscanear;

        var tarjeta = Elem("Tarjeta", raiz, Centro, new Vector2(0, 180), new Vector2(940, 1080));
        // Purely decorative boxes turn RaycastTarget off so that they don't take touches; the
        // boxes handed to Boton are left as Caja returns them.
        Caja(tarjeta, Panel, 56).RaycastTarget = false;
        for (var i = 0; i < Pasos.Length; i++)
        {
            var seccion = Lleno("Seccion" + i, tarjeta);
            var dibujo = Elem("Dibujo", seccion, Arriba, new Vector2(0, -330), new Vector2(860, 560));
            // Only the drawing of step 2 gives back an animator, which the controller needs to
            // start the sweep. The default branch serves the farewell at index 6, which reuses the
            // picture of step 3.
            switch (i)
            {
                case 0: Bienvenida(dibujo, iconos); break;
                case 1: BotonCentral(dibujo, iconos); break;
                case 2: tutorial.Internal2 = Tarjeta(dibujo, iconos); break;
                case 3: Encontrado(dibujo, iconos); break;
                case 4: Gestos(dibujo, iconos); break;
                case 5: MasFunciones(dibujo, iconos); break;
                default: Encontrado(dibujo, iconos); break;
            }
            Texto("Titulo", seccion, Pasos[i].Titulo, 58, Blanco, Arriba, new Vector2(0, -700), new Vector2(860, 90), TextAnchor.MiddleCenter, FontStyle.Bold);
            Texto("Texto", seccion, Pasos[i].Texto, 38, TextoSuave, Arriba, new Vector2(0, -860), new Vector2(820, 220), TextAnchor.UpperCenter);
            // Indexes 1 to 5 get a label, so index 1 reads "Paso 1 de 5"; the welcome at 0 and the
            // farewell at 6 have none.
            if (i is > 0 and < 6)
                Texto("Paso", seccion, $"Paso {i} de 5", 30, Acento, Arriba, new Vector2(0, -620), new Vector2(400, 50), TextAnchor.MiddleCenter, FontStyle.Bold);
            // The last numbered step carries its own way out, through Salir2, whereas the skip
            // control calls Salir.
            if (i == 5)
            {
                var empezar = Elem("EmpezarTutorial", seccion, Abajo, new Vector2(0, 120), new Vector2(440, 120));
                var fondo = Caja(empezar, Acento, 60);
                Texto("Texto", empezar, "¡Empezar!", 44, Blanco, Centro, Vector2.Zero, new Vector2(420, 100), TextAnchor.MiddleCenter, FontStyle.Bold);
                Boton(empezar, fondo, tutorial.Salir2);
            }
            // Sections are added in loop order, so Secciones[i] shows Pasos[i]; just index 0
            // starts active.
            seccion.GameObject.SetActive(i == 0);
            tutorial.Secciones.Add(seccion.GameObject);
        }

        // The button bar of the home menu, risen on step 1 to show where the scan button is.
        var barra = Elem("BarraTutorial", raiz, Abajo, new Vector2(0, -200), new Vector2(1000, 170));
        Caja(barra, PanelClaro, 50).RaycastTarget = false;
        Icono("Historias", barra, iconos.Historias, Centro, new Vector2(-320, 0), 70, TextoSuave);
        Icono("Inicio", barra, iconos.Inicio, Centro, new Vector2(320, 0), 70, TextoSuave);
        // Raised by 30, the disc reaches 105 above the bar's centre while the bar reaches 85, so
        // it stands out 20 over the edge.
        var disco = Caja(Elem("Escanear", barra, Centro, new Vector2(0, 30), new Vector2(150, 150)), Acento, 75);
        disco.RaycastTarget = false;
        Icono("Icono", disco.Transform, iconos.Escanear, Centro, Vector2.Zero, 84, Blanco);
        // The first pose of a toggle is the false one. It repeats the position the bar was created
        // at, so the bar rests there without a jump until "Abrir" turns true, then rises 500 units
        // to 300.
        tutorial.botones = Animador(barra.GameObject, AnimatorController.Build("BarraTutorial", c => c
            .Toggle("Abrir",
                abajo => abajo.AnchoredPosition(new Vector2(0, -200), Duracion, Ease.InCubic),
                arriba => arriba.AnchoredPosition(new Vector2(0, 300), Duracion, Ease.OutBack))));

        // The scan button raised over the scan view, on the steps that follow.
        var subida = Elem("SubidaBoton", raiz, Abajo, new Vector2(0, 300), new Vector2(420, 140));
        Caja(subida, Acento, 70).RaycastTarget = false;
        Texto("Texto", subida, "Escanear", 50, Blanco, Centro, Vector2.Zero, new Vector2(400, 120), TextAnchor.MiddleCenter, FontStyle.Bold);
        // Starts transparent to match the toggle's hidden pose; the group fades the box and its
        // text as one.
        subida.GameObject.AddComponent<CanvasGroup>().Alpha = 0;
        tutorial.SubidaBoton = Animador(subida.GameObject, AnimatorController.Build("SubidaBoton", c => c
            .Toggle("state",
                oculto => oculto.Alpha(0, Duracion).Scale(0.8f, Duracion),
                visible => visible.Alpha(1, Duracion).Scale(1f, Duracion, Ease.OutBack))));

        // Both arrows hang from one object, so the controller can treat them as a unit.
        var flechas = Elem("flechas", raiz, Abajo, new Vector2(0, 120), new Vector2(1000, 130));
        Flecha("AtrasTutorial", flechas, new Vector2(-360, 0), iconos, atras: true, () => tutorial.NextState(1));
        Flecha("SeguirTutorial", flechas, new Vector2(360, 0), iconos, atras: false, () => tutorial.NextState(-1));
        tutorial.flechas = flechas.GameObject;

        // Anchored to the top right corner, so the negative offsets move it inwards.
        var saltar = Elem("SaltarTutorial", raiz, new Vector2(1f, 1f), new Vector2(-150, -90), new Vector2(220, 86));
        var fondoSaltar = Caja(saltar, PanelClaro, 43);
        Texto("Texto", saltar, "Saltar", 36, Blanco, Centro, Vector2.Zero, new Vector2(200, 80));
        Boton(saltar, fondoSaltar, tutorial.Salir);
        return tutorial;
    }

    private static void Flecha(string name, RectTransform parent, Vector2 pos, Iconos iconos, bool atras, Action alPulsar)
    {
        var rt = Elem(name, parent, Centro, pos, new Vector2(250, 110));
        var fondo = Caja(rt, atras ? PanelClaro : Acento, 55);
        var icono = Icono("Icono", rt, iconos.Flecha, Centro, new Vector2(atras ? -80 : 80, 0), 60, Blanco);
        // The one arrow sprite serves both directions: a negative x scale mirrors it for going
        // back. The label is a sibling of the icon, so it isn't mirrored.
        if (atras) icono.Transform.LocalScale = new Vector3(-1, 1, 1);
        Texto("Texto", rt, atras ? "Atrás" : "Seguir", 36, Blanco, Centro, new Vector2(atras ? 25 : -25, 0), new Vector2(160, 80));
        Boton(rt, fondo, alPulsar);
    }

    private static void Bienvenida(RectTransform d, Iconos iconos)
    {
        Icono("Halo", d, iconos.Halo, Centro, Vector2.Zero, 560, AcentoSuave);
        Icono("Logo", d, iconos.Logo, Centro, Vector2.Zero, 260, Acento);
    }

    private static void BotonCentral(RectTransform d, Iconos iconos)
    {
        Icono("Halo", d, iconos.Halo, Centro, Vector2.Zero, 520, AcentoSuave);
        // A corner value of half the side turns the square into a circle: 125 for 250 here, 105
        // for 210 on the disc, which leaves a dark ring 20 wide.
        Caja(Elem("Anillo", d, Centro, Vector2.Zero, new Vector2(250, 250)), new Color(0.05f, 0.06f, 0.08f, 1f), 125).RaycastTarget = false;
        var disco = Caja(Elem("Disco", d, Centro, Vector2.Zero, new Vector2(210, 210)), Acento, 105);
        disco.RaycastTarget = false;
        Icono("Icono", disco.Transform, iconos.Escanear, Centro, Vector2.Zero, 120, Blanco);
    }

    /// <summary>A card under the scan frame; each "iniciar" sweeps the reading line over it once.</summary>
    private static Animator Tarjeta(RectTransform d, Iconos iconos)
    {
        var carta = Elem("Carta", d, Centro, Vector2.Zero, new Vector2(420, 300));
        Caja(carta, new Color(0.96f, 0.95f, 0.92f, 1f), 18).RaycastTarget = false;
        Caja(Elem("Dibujo", carta, Centro, new Vector2(0, 30), new Vector2(360, 180)), new Color(0.18f, 0.55f, 0.35f, 1f), 10).RaycastTarget = false;
        Icono("Estrella", carta, iconos.Estrella, Centro, new Vector2(-110, 40), 80, Estrella);
        Caja(Elem("Pie", carta, Centro, new Vector2(0, -112), new Vector2(360, 40)), new Color(0.1f, 0.1f, 0.12f, 1f), 6).RaycastTarget = false;
        Icono("Marco", d, iconos.Marco, Centro, Vector2.Zero, 520, Blanco);
        // The animation finds this object by the name "Linea" under the drawing, so a rename must
        // be made in the paths below too.
        var linea = Caja(Elem("Linea", d, Centro, new Vector2(0, 200), new Vector2(460, 8)), Acento, 4);
        linea.RaycastTarget = false;
        // The sweep gives its own starting point, 200, and runs to -200 in 0.9 before returning to
        // "quieto", which puts the line back at the top ready for the next trigger. The card spans
        // 150 either side of the centre, so the line starts and ends 50 beyond it.
        return Animador(d.GameObject, AnimatorController.Build("Internal2", c => c
            .State("quieto", s => s.AnchoredPosition(new Vector2(0, 200), 0.01f, path: "Linea"))
            .Default("quieto")
            .OnTrigger("iniciar", "barrido", s => s.AnchoredPosition(new Vector2(0, -200), 0.9f, Ease.InOutQuad, "Linea", new Vector2(0, 200)), "quieto")));
    }

    private static void Encontrado(RectTransform d, Iconos iconos)
    {
        Icono("Halo", d, iconos.Halo, Centro, Vector2.Zero, 520, new Color(0.2f, 0.78f, 0.42f, 0.2f));
        var disco = Caja(Elem("Disco", d, Centro, new Vector2(0, 40), new Vector2(220, 220)), Exito, 110);
        disco.RaycastTarget = false;
        Icono("Icono", disco.Transform, iconos.Correcto, Centro, Vector2.Zero, 130, Blanco);
        // Step 3 quotes this message in its text, so the two wordings must change together.
        Texto("Mensaje", d, "¡Canal encontrado!", 44, Blanco, Centro, new Vector2(0, -150), new Vector2(600, 70), TextAnchor.MiddleCenter, FontStyle.Bold);
    }

    private static void Gestos(RectTransform d, Iconos iconos)
    {
        var modelo = Elem("Modelo", d, Centro, Vector2.Zero, new Vector2(220, 220));
        Caja(modelo, new Color(0.95f, 0.55f, 0.15f, 1f), 30).RaycastTarget = false;
        modelo.LocalRotation = Euler.ToQuaternion(new Vector3(0, 0, 20));
        foreach (var (nombre, x) in new[] { ("DedoA", -230f), ("DedoB", 230f) })
        {
            Caja(Elem(nombre, d, Centro, new Vector2(x, -150), new Vector2(90, 90)), new Color(1, 1, 1, 0.85f), 45).RaycastTarget = false;
            // The factor 1.45 sets each arrow outside its finger: 230 becomes 333.5, and -230
            // becomes -333.5, where the mirrored sprite points left.
            var flecha = Icono("Flecha" + nombre, d, iconos.Flecha, Centro, new Vector2(x * 1.45f, -150), 70, Acento);
            if (x < 0) flecha.Transform.LocalScale = new Vector3(-1, 1, 1);
        }
    }

    private static void MasFunciones(RectTransform d, Iconos iconos)
    {
        var sprites = new[] { iconos.Efectos, iconos.Historias, iconos.Comentarios };
        for (var i = 0; i < sprites.Length; i++)
        {
            // Subtracting 1 centres exactly three discs, at -260, 0 and 260, with gaps of 60
            // between them; a fourth sprite would need a new offset.
            var disco = Caja(Elem("Funcion" + i, d, Centro, new Vector2((i - 1) * 260, 30), new Vector2(200, 200)), PanelClaro, 100);
            disco.RaycastTarget = false;
            Icono("Icono", disco.Transform, sprites[i], Centro, Vector2.Zero, 110, i == 0 ? Acento : Blanco);
        }
    }
}
