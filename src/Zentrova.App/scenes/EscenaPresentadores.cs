/*
 * Builds three channel panels for the main scene: the contact card, the audio guide and the
 * picture gallery. Construir makes them in turn and hands each controlling component to
 * JsonScript, which can then fill and show them; the audio step also registers its objects with
 * the loader. Each panel follows one pattern: draw the parts, attach the component, bind the
 * buttons to it, add a PanelCanal tied to the scanner, mark it as a channel object and leave it
 * inactive.
 */
using System.Globalization;
using System.Numerics;
using Zentrova.App.Ar;
using Zentrova.App.Content;
using Zentrova.App.Scan;
using Zentrova.Engine.Mathematics;
using Zentrova.Engine.Objects;
using Zentrova.Engine.Scenes;
using Zentrova.Engine.UI;
using Zentrova.Engine.Video;
using static Zentrova.App.Scenes.Piezas;

namespace Zentrova.App.Scenes;

/// <summary>
/// The main scene's small presenters: the contact card, the audio player with its language controls
/// and the technical sheet's picture gallery. Each panel shows when its channel opens and goes away
/// when the channel is left.
/// </summary>
public static class EscenaPresentadores
{
    /// <summary>Width of one gallery picture's place in the strip.</summary>
    public const float PasoGaleria = 1000f;

    /// <summary>
    /// Audio stores its own results because it yields several objects for both json and cargador,
    /// whereas the other two return a single component.
    /// </summary>
    public static void Construir(Scene scene, JsonScript json, UploadScan scan, LoadZentrova cargador, RectTransform canvas)
    {
        json.callPhone = TarjetaContacto(canvas, scan);
        Audio(scene, json, scan, cargador);
        json.galeriaFicha = Galeria(canvas, scan);
    }

    private static CallPhone TarjetaContacto(RectTransform canvas, UploadScan scan)
    {
        var panel = Elem("TarjetaContacto", canvas, Abajo, new Vector2(0, 610), new Vector2(1000, 330));
        Caja(panel, Panel, 40);
        Texto("Titulo", panel, "Contacto", 36, TextoSuave, Centro, new Vector2(-150, 110), new Vector2(640, 56), TextAnchor.MiddleLeft);
        // The number and the address start empty and are passed to CallPhone below, which is where
        // their text comes from at run time.
        var numero = Texto("CellNumber", panel, "", 60, Blanco, Centro, new Vector2(-150, 35), new Vector2(640, 80), TextAnchor.MiddleLeft, FontStyle.Bold);
        var direccion = Texto("Direccion", panel, "", 36, TextoSuave, Centro, new Vector2(-150, -70), new Vector2(640, 120), TextAnchor.UpperLeft);
        var llamar = Elem("OpenPhone", panel, Centro, new Vector2(340, 0), new Vector2(260, 200));
        var fondo = Caja(llamar, Exito, 100);
        Texto("Text", llamar, "Llamar", 44, Blanco, Centro, Vector2.Zero, new Vector2(240, 80), TextAnchor.MiddleCenter, FontStyle.Bold);

        var tarjeta = panel.GameObject.AddComponent<CallPhone>();
        tarjeta.CellNumber = numero;
        tarjeta.Direccion = direccion;
        // Bound only now because the callback needs the CallPhone instance, which is added after
        // the drawing is done.
        Boton(llamar, fondo, tarjeta.OpenPhone);
        panel.GameObject.AddComponent<PanelCanal>().scanner = scan;
        ObjetoDeCanal.Marcar(panel.GameObject);
        panel.GameObject.SetActive(false);
        return tarjeta;
    }

    /// <summary>
    /// The sound lives on its own object, apart from the canvas with its buttons, so the two are
    /// switched on separately and the loader gets a reference to each.
    /// </summary>
    private static void Audio(Scene scene, JsonScript json, UploadScan scan, LoadZentrova cargador)
    {
        var world = scene.World;
        var audioObj = scene.CreateObject("AudioControl");
        var player = audioObj.AddComponent<VideoPlayer>();
        player.PlayOnAwake = false;
        player.IsLooping = false;
        var audio = audioObj.AddComponent<VideoTexturePlayer>();
        audio.videoPlayer = player;
        // An empty list instead of null: this player only has to sound, so there is no material to
        // receive a picture.
        audio.m_TargetMaterial = [];
        audioObj.SetActive(false);

        var canvasAudio = UiFactory.Canvas(world, "canvasAudio", 2);
        var panel = Elem("ControlesAudio", canvasAudio.Transform, Abajo, new Vector2(0, 610), new Vector2(1000, 330));
        Caja(panel, Panel, 40);
        Texto("Titulo", panel, "Audioguía", 40, Blanco, Centro, new Vector2(0, 115), new Vector2(900, 60), TextAnchor.MiddleCenter, FontStyle.Bold);
        var estado = Texto("Estado", panel, "", 32, TextoSuave, Centro, new Vector2(0, 60), new Vector2(900, 50));
        var controles = panel.GameObject.AddComponent<ControlesAudio>();
        controles.AudioControl = audio;
        controles.Estado = estado;
        controles.Normal = PanelClaro;
        controles.Elegido = Acento;

        // Returns the button's background so that ControlesAudio can colour the chosen language,
        // and gives out the label for buttons whose wording changes. At 290 wide and 320 apart,
        // the three buttons leave gaps of 30.
        Image BotonAudio(string nombre, string rotulo, float x, Action alPulsar, out Text texto)
        {
            var rt = Elem(nombre, panel, Centro, new Vector2(x, -60), new Vector2(290, 130));
            var fondo = Caja(rt, PanelClaro, 65);
            texto = Texto("Text", rt, rotulo, 40, Blanco, Centro, Vector2.Zero, new Vector2(270, 70));
            Boton(rt, fondo, alPulsar);
            return fondo;
        }
        var es = BotonAudio("IdiomaEspanol", "Español", -320, () => audio.ChangeIdiom(0), out _);
        BotonAudio("PausaAudio", "Pausa", 0, controles.PausaOReproducir, out var rotuloPausa);
        var en = BotonAudio("IdiomaIngles", "English", 320, () => audio.ChangeIdiom(1), out _);
        // The order must agree with the numbers passed to ChangeIdiom, 0 for Spanish and 1 for
        // English, or the wrong button would be highlighted.
        controles.Idiomas = [es, en];
        controles.RotuloPausa = rotuloPausa;

        var alSalir = canvasAudio.GameObject.AddComponent<PanelCanal>();
        alSalir.scanner = scan;
        // Besides the scanner, this panel's PanelCanal is given the player, which the contact card
        // and the gallery do not have.
        alSalir.reproductor = audio;
        ObjetoDeCanal.Marcar(canvasAudio.GameObject);
        canvasAudio.GameObject.SetActive(false);

        json.canvasAudio = canvasAudio;
        json.AudioControl = audio;
        cargador.audioControl = audioObj;
        cargador.canvasAudio = canvasAudio.GameObject;
        world.DontDestroyOnLoad(canvasAudio.GameObject);
    }

    private static GaleriaFichaT Galeria(RectTransform canvas, UploadScan scan)
    {
        var panel = Elem("GaleriaFichaT", canvas, Abajo, new Vector2(0, 615), new Vector2(1000, 420));
        Caja(panel, Fondo, 40);
        Texto("Titulo", panel, "Galería de la obra", 36, Blanco, Centro, new Vector2(-200, 170), new Vector2(540, 56), TextAnchor.MiddleLeft, FontStyle.Bold);
        var contador = Texto("Contador", panel, "1 / 6", 32, TextoSuave, Centro, new Vector2(160, 170), new Vector2(160, 56), TextAnchor.MiddleLeft);

        var visor = Elem("Visor", panel, Centro, new Vector2(0, -30), new Vector2(PasoGaleria - 100, 320));
        // Clips the long strip to the viewer. The viewer is 900 wide and the next picture starts
        // 1000 − 440 = 560 from its centre, beyond the edge at 450, so only one picture shows at
        // rest.
        visor.GameObject.AddComponent<RectMask2D>();
        var tira = Elem("Galeria", visor, Centro, Vector2.Zero, new Vector2(PasoGaleria * GaleriaFichaT.Fotos, 320));
        // The strip's picture 0 sits in the middle of the viewer; each next picture one step to the left.
        var inicial = (PasoGaleria * GaleriaFichaT.Fotos - PasoGaleria) / 2f;
        // With six pictures the strip is 6000 wide and starts at (6000 − 1000) / 2 = 2500. Picture
        // 0 is centred 500 from the left edge, so 2500 left of the strip's middle, and the shift
        // brings it to the viewer's centre.
        tira.LocalPosition = new Vector3(inicial, 0, 0);
        var slots = new GameObject?[GaleriaFichaT.Fotos];
        for (var i = 0; i < slots.Length; i++)
        {
            // Names count from 1 while the array counts from 0, so "Imagen1" is slots[0]. Each
            // slot is placed from the strip's left edge at half a step plus i whole steps.
            var slot = Elem("Imagen" + (i + 1).ToString(CultureInfo.InvariantCulture), tira, new Vector2(0f, 0.5f),
                new Vector2(PasoGaleria / 2f + i * PasoGaleria, 0), new Vector2(PasoGaleria - 120, 300));
            var imagen = Caja(slot, PanelClaro, 24);
            imagen.PreserveAspect = true;
            imagen.RaycastTarget = false;
            slots[i] = slot.GameObject;
        }

        var galeria = panel.GameObject.AddComponent<GaleriaFichaT>();
        galeria.Imagenes = slots;
        galeria.Galeria = tira;
        // The component needs the same start value that the strip was placed with, since positions
        // are reckoned from it.
        galeria.initialPos = inicial;
        // Negative because the strip moves left to bring in the next picture: from 2500 to 1500
        // puts picture 1 in the centre.
        galeria.amount = -PasoGaleria;
        galeria.vel = 2;
        galeria.Contador = contador;

        var flecha = new Iconos().Flecha;
        void Flecha(string nombre, float x, bool atras)
        {
            var rt = Elem(nombre, panel, Centro, new Vector2(x, -30), new Vector2(110, 160));
            var fondo = Caja(rt, new Color(0, 0, 0, 0.55f), 55);
            var icono = Icono("Icono", rt, flecha, Centro, Vector2.Zero, 80, Blanco);
            // Both arrows share one icon; the one for going back is turned half a circle, so no
            // second picture is needed.
            if (atras) icono.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI);
            // Passes the direction on: true goes to the previous picture, false to the next.
            Boton(rt, fondo, () => galeria.Change(atras));
        }
        Flecha("Anterior", -430, true);
        Flecha("Siguiente", 430, false);
        panel.GameObject.AddComponent<PanelCanal>().scanner = scan;
        ObjetoDeCanal.Marcar(panel.GameObject);
        panel.GameObject.SetActive(false);
        return galeria;
    }
}
