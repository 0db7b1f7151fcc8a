using System.Numerics;
using Zentrova.Engine.Objects;
using Zentrova.Engine.UI;
using static Zentrova.App.Scenes.Piezas;

namespace Zentrova.App.Scenes;

/// <summary>
/// The home menu's way to the extras: two round buttons in the header open the lizard game and the
/// lottery-results board, each a screen of its own over the home menu.
/// </summary>
public static class EntradasExtras
{
    public sealed record Partes(PantallaJuego.Partes Juego, TableroLoteria.Partes Loteria);

    public static Partes Construir(RectTransform canvas, Iconos iconos)
    {
        var world = canvas.World;
        var juego = PantallaJuego.Construir(world, iconos);
        var loteria = TableroLoteria.Construir(world, iconos);
        if (canvas.Find("MenuPrincipal") is RectTransform menu)
        {
            Entrada(menu, "AbrirJuego", iconos.Juego, new Vector2(-230, -112), () => PantallaJuego.Abrir(juego));
            Entrada(menu, "AbrirLoteria", iconos.Loteria, new Vector2(-90, -112), () => loteria.Pantalla.SetActive(true));
        }
        return new Partes(juego, loteria);
    }

    private static void Entrada(RectTransform menu, string nombre, Engine.Media.Sprite icono, Vector2 pos, Action alPulsar)
    {
        var rt = Elem(nombre, menu, new Vector2(1f, 1f), pos, new Vector2(112, 112));
        var fondo = Caja(rt, PanelClaro, 56);
        Icono("Icono", rt, icono, Centro, Vector2.Zero, 72, Acento);
        Boton(rt, fondo, alPulsar);
    }
}
