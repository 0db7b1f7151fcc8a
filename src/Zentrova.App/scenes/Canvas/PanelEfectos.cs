using System.Numerics;
using Zentrova.App.Ui;
using Zentrova.Engine.Animation;
using Zentrova.Engine.Mathematics;
using Zentrova.Engine.Objects;
using Zentrova.Engine.Rendering;
using Zentrova.Engine.UI;
using static Zentrova.App.Scenes.Piezas;

namespace Zentrova.App.Scenes;

/// <summary>
/// The effects panel of the channel screen: a row of five group buttons, the name of the chosen
/// effect, and the fan of numbered effect buttons around the middle of the camera view, all driven by
/// <see cref="ControlFXUI"/>. The panel's "abrir" shows and hides them; the bar's "Efectos" button toggles it.
/// </summary>
public static class PanelEfectos
{
    private const float Duracion = 0.3f;

    /// <summary>How far the faces of the effect buttons sit from the fan's centre.</summary>
    public const float Radio = 370f;

    public static ControlFXUI Construir(RectTransform panel, UpdateCanvasInitial shell)
    {
        var world = panel.World;
        var fxObj = GameObject.Create<RectTransform>(world, "ControlFXUI", panel);
        var fx = fxObj.AddComponent<ControlFXUI>();
        fx.MainCam = world.Find("ARCamera")?.GetComponent<Camera>() ?? Camera.Main(world);
        fx.MaxButtonsFx = TablaEfectos.PorGrupo.Max(g => g.Length);

        var contenido = Lleno("ContenidoFX", panel);
        contenido.GameObject.AddComponent<CanvasGroup>().Alpha = 0;

        // Effect names are scene data: one object per effect, named as the panel shows it.
        var nombres = GameObject.Create<RectTransform>(world, "NombresEfectos", panel);
        var listas = new[] { fx.Efectos1, fx.Efectos2, fx.Efectos3, fx.Efectos4, fx.Efectos5 };
        for (var g = 0; g < TablaEfectos.PorGrupo.Length; g++)
            foreach (var e in TablaEfectos.PorGrupo[g])
            {
                var o = GameObject.Create<RectTransform>(world, e.Nombre, nombres.Transform);
                listas[g].Add(o);
            }
        nombres.SetActive(false);

        var abanico = Elem("RootButtons", contenido, Centro, new Vector2(0, 90), new Vector2(10, 10));
        fx.RootButtons = abanico;
        fx.PrefabButton = Plantilla(panel);

        var selectorFx = Elem("SelectorFX", panel, Centro, Vector2.Zero, new Vector2(118, 118));
        Caja(selectorFx, Acento with { A = 0.45f }, 59).RaycastTarget = false;
        selectorFx.GameObject.SetActive(false);
        fx.SelectorFX = selectorFx.GameObject;

        var rotulo = Elem("RotuloFX", contenido, Abajo, new Vector2(0, 455), new Vector2(720, 86));
        Caja(rotulo, Velo, 43).RaycastTarget = false;
        fx.NumText = Texto("NumText", rotulo, "Fx 1", 36, Acento, new Vector2(0f, 0.5f), new Vector2(95, 0), new Vector2(150, 70), TextAnchor.MiddleCenter, FontStyle.Bold);
        fx.NameFX = Texto("NameFX", rotulo, "", 34, Blanco, new Vector2(0f, 0.5f), new Vector2(430, 0), new Vector2(520, 70), TextAnchor.MiddleLeft);

        var grupos = Elem("PrincipalBotones", contenido, Abajo, new Vector2(0, 335), new Vector2(1040, 104));
        Caja(grupos, Velo, 52).RaycastTarget = false;
        for (var g = 0; g < TablaEfectos.Grupos.Length; g++)
        {
            var indice = g;
            var b = Elem("Grupo" + g, grupos, Centro, new Vector2((g - 2) * 204, 0), new Vector2(194, 84));
            var fondo = Caja(b, PanelClaro, 42);
            Texto("Texto", b, TablaEfectos.Grupos[g], 30, Blanco, Centro, Vector2.Zero, new Vector2(190, 80));
            Boton(b, fondo, () => fx.SetPrincipalActualBoton(indice));
            fx.PrincipalBotones.Add(b.GameObject);
        }
        var selectorGrupo = Elem("SelectorPrincipal", grupos, Centro, Vector2.Zero, new Vector2(194, 84));
        Caja(selectorGrupo, Acento with { A = 0.4f }, 42).RaycastTarget = false;
        selectorGrupo.GameObject.SetActive(false);
        fx.SelectorPrincipal = selectorGrupo.GameObject;

        fx.AnimFX = Animador(panel.GameObject, AnimatorController.Build("PanelFX", c => c
            .Toggle("abrir",
                cerrado => cerrado.Alpha(0, Duracion, path: "ContenidoFX").Scale(0.85f, Duracion, path: "ContenidoFX/RootButtons")
                    .Active(false, Duracion, "ContenidoFX"),
                abierto => abierto.Active(true, 0, "ContenidoFX").Alpha(1, Duracion, path: "ContenidoFX")
                    .Scale(1f, Duracion, Ease.OutBack, "ContenidoFX/RootButtons"))));
        contenido.GameObject.SetActive(false);
        shell.controlFXUI = fx;
        return fx;
    }

    /// <summary>
    /// An effect button: the root sits on the fan's centre (so turning it swings the button round),
    /// its first child is the round face with the three texts.
    /// </summary>
    private static GameObject Plantilla(RectTransform panel)
    {
        var raiz = Elem("PrefabButton", panel, Centro, Vector2.Zero, new Vector2(10, 10));
        var cara = Elem("Cara", raiz, Centro, new Vector2(0, Radio), new Vector2(100, 100));
        var disco = Caja(cara, PanelClaro, 50);
        Texto("Sombra", cara, "Fx", 30, new Color(0, 0, 0, 0.5f), Centro, new Vector2(2, -3), new Vector2(100, 60), TextAnchor.MiddleCenter, FontStyle.Bold);
        Texto("Texto", cara, "Fx", 30, Blanco, Centro, Vector2.Zero, new Vector2(100, 60), TextAnchor.MiddleCenter, FontStyle.Bold);
        Texto("Brillo", cara, "Fx", 30, Acento with { A = 0.25f }, Centro, new Vector2(-1, 1), new Vector2(100, 60), TextAnchor.MiddleCenter, FontStyle.Bold);
        var boton = raiz.GameObject.AddComponent<Button>();
        boton.TargetGraphic = disco;
        raiz.GameObject.SetActive(false);
        return raiz.GameObject;
    }
}
