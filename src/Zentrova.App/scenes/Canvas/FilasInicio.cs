/*
 * Lays out three titled strips on the home panel and connects them to one PreviewMenuPrincipal,
 * which receives the strips' content roots and a hidden card template. The strips come first
 * because their roots are assigned to that component, which is kept inactive until all its fields
 * are set.
 */
using System.Numerics;
using Zentrova.App.Ui;
using Zentrova.Engine.Objects;
using Zentrova.Engine.UI;
using static Zentrova.App.Scenes.Piezas;

namespace Zentrova.App.Scenes;

/// <summary>
/// The three rows of channel cards under the home menu's hero card, each a sideways-scrolling strip,
/// and the previews component that fills them (cards 0-4 on top, 10-14 in the middle, 5-9 below).
/// </summary>
public static class FilasInicio
{
    /// <summary>
    /// Index f ties together a row's name, its title in Rotulos and its root in raices. The roots
    /// are assigned by fixed index below, so reordering this array changes which strip each name
    /// refers to.
    /// </summary>
    public static readonly string[] Filas = ["SuperiorRoot", "MedioRoot", "InferiorRoot"];
    public static readonly string[] Rotulos = ["Lo más destacado", "Sigue explorando", "Más para descubrir"];

    public static PreviewMenuPrincipal Construir(RectTransform panel, Iconos iconos, UpdateCanvasInitial shell, ControlResultado resultados)
    {
        var raices = new Transform[3];
        for (var f = 0; f < Filas.Length; f++)
        {
            // Titles fall at -632, -870 and -1108; each strip is centred 124 lower, the first at
            // -756.
            var y = -632 - f * 238;
            Texto("Rotulo" + f, panel, Rotulos[f], 34, TextoSuave, new Vector2(0f, 1f), new Vector2(330, y), new Vector2(580, 48), TextAnchor.MiddleLeft, FontStyle.Bold);
            var franja = Elem("Fila" + f, panel, Arriba, new Vector2(0, y - 124), new Vector2(1080, TarjetaCanal.AltoInicio + 8));
            var contenido = Elem(Filas[f], franja, new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(1600, TarjetaCanal.AltoInicio));
            // With the pivot on the left edge, the width set by the fitter grows to the right and
            // the first card stays in place. The initial 1600 is only a starting width.
            contenido.Pivot = new Vector2(0f, 0.5f);
            var grupo = contenido.GameObject.AddComponent<HorizontalLayoutGroup>();
            grupo.Spacing = 22;
            grupo.Padding = new RectOffset(40, 40, 0, 0);
            grupo.ChildAlignment = TextAnchor.MiddleLeft;
            grupo.ChildForceExpandWidth = false;
            grupo.ChildForceExpandHeight = false;
            contenido.GameObject.AddComponent<ContentSizeFitter>().HorizontalFit = FitMode.PreferredSize;
            var scroll = franja.GameObject.AddComponent<ScrollRect>();
            scroll.Viewport = franja;
            scroll.Content = contenido;
            scroll.Vertical = false;
            scroll.MovementType = ScrollMovementType.Elastic;
            raices[f] = contenido;
        }

        var obj = GameObject.Create<RectTransform>(panel.World, "PreviewMenuPrincipal", panel);
        // Held inactive so that the component does not wake before its roots, template and shell
        // are assigned; activating it at the end starts it fully wired.
        obj.SetActive(false);
        var plantilla = TarjetaCanal.Inicio("TarjetaInicio", obj.Transform, iconos, resultados);
        // The template is switched off by itself, so it stays hidden once its parent is activated.
        plantilla.GameObject.SetActive(false);
        var previews = obj.AddComponent<PreviewMenuPrincipal>();
        previews.SuperiorRoot = raices[0];
        previews.MedioRoot = raices[1];
        previews.InferiorRoot = raices[2];
        previews.PrefabObject = plantilla.GameObject;
        previews.updateCanvasInitial = shell;
        obj.SetActive(true);
        return previews;
    }
}
