/*
 * Draws the link column's badges as textures, with shapes described in code instead of image
 * files. Registrar puts one factory per icon in the resource registry; when a factory runs, Hacer
 * creates a fresh Lienzo, hands it to that icon's drawing method and turns the result into a
 * texture. The drawing methods only list shapes; the shape methods of Lienzo express them as
 * distance functions, which Pintar blends into the pixel buffer. Call order is paint order, so a
 * badge's background comes first and later shapes cover earlier ones.
 */
using System.Numerics;
using Zentrova.Engine.Mathematics;
using Zentrova.Engine.Media;
using Zentrova.Engine.Resources;
using Zentrova.App.Scenes;

namespace Zentrova.App.Community;

/// <summary>
/// The icons of the link column, drawn by code: a coloured badge with a simple white sign or letter
/// for each network (no brand artwork). Registered as built-in pictures under "SocialMediaIcons/".
/// Sketch coordinates are 0..1 with y down.
/// </summary>
public static class IconosRedes
{
    /// <summary>
    /// Side of the square icon in pixels. One pixel is 1/128 of the sketch, so a stroke of 0.09
    /// comes out about 11.5 pixels wide.
    /// </summary>
    private const int Lado = 128;

    public static void Registrar(ResourceRegistry registro)
    {
        // The loop variables are new on each pass, so each factory keeps its own name and drawing.
        // RedesSociales builds its lookup key from the same folder prefix plus a network name, so
        // renaming an entry here breaks that lookup.
        foreach (var (nombre, dibujar) in Dibujos)
            registro.Register(RedesSociales.CarpetaIconos + nombre, () => Hacer(nombre, dibujar));
        registro.Register(RedesSociales.CarpetaIconos + "Formulario", () => Hacer("Formulario", Formulario));
        registro.Register(RedesSociales.CarpetaIconos + "Mapa", () => Hacer("Mapa", Mapa));
    }

    /// <summary>
    /// The name serves as the registry key after the folder prefix and as part of the texture name:
    /// "Facebook" ends up as "IconoRedFacebook".
    /// </summary>
    private static readonly (string, Action<Lienzo>)[] Dibujos =
    [
        ("WebPage", WebPage), ("Facebook", Facebook), ("Twitter", Twitter), ("Google", Google),
        ("Youtube", Youtube), ("Pinterest", Pinterest), ("WhatsApp", WhatsApp), ("Instagram", Instagram),
    ];

    private static readonly Color Blanco = Color.White;

    private static void WebPage(Lienzo d)
    {
        d.Disco(new(0.5f, 0.5f), 0.48f, new Color(0.16f, 0.45f, 0.72f, 1f));
        d.Anillo(new(0.5f, 0.5f), 0.28f, 0.05f, Blanco);
        // The half height equals the ring's radius, 0.28, so this meridian meets the globe's
        // outline at top and bottom.
        d.Elipse(new(0.5f, 0.5f), 0.12f, 0.28f, 0.045f, Blanco);
        d.Trazo(new(0.22f, 0.5f), new(0.78f, 0.5f), 0.045f, Blanco);
        d.Trazo(new(0.5f, 0.22f), new(0.5f, 0.78f), 0.045f, Blanco);
    }

    private static void Facebook(Lienzo d)
    {
        d.Cuadro(new(0.5f, 0.5f), 0.46f, 0.12f, new Color(0.23f, 0.35f, 0.6f, 1f));
        // A lower-case f.
        d.Arco(new(0.66f, 0.36f), 0.12f, 0.09f, 180, 300, Blanco);
        // The stem stands at x 0.54, the arc's centre 0.66 minus its radius 0.12, so it continues
        // from the arc's 180 degree end.
        d.Trazo(new(0.54f, 0.36f), new(0.54f, 0.86f), 0.09f, Blanco);
        d.Trazo(new(0.4f, 0.52f), new(0.7f, 0.52f), 0.08f, Blanco);
    }

    private static void Twitter(Lienzo d)
    {
        d.Disco(new(0.5f, 0.5f), 0.48f, new Color(0.11f, 0.63f, 0.95f, 1f));
        // A lower-case t.
        d.Trazo(new(0.45f, 0.22f), new(0.45f, 0.66f), 0.09f, Blanco);
        d.Arco(new(0.6f, 0.66f), 0.15f, 0.09f, 90, 180, Blanco);
        d.Trazo(new(0.3f, 0.4f), new(0.66f, 0.4f), 0.08f, Blanco);
    }

    private static void Google(Lienzo d)
    {
        d.Disco(new(0.5f, 0.5f), 0.48f, Blanco);
        // A capital G in four colours.
        d.Arco(new(0.5f, 0.5f), 0.26f, 0.1f, -180, -40, new Color(0.92f, 0.26f, 0.21f, 1f));
        // The four arcs share centre and radius and leave -40 to 0 degrees open as the mouth of
        // the G. Their round ends overlap at the joins, where the later colour wins.
        d.Arco(new(0.5f, 0.5f), 0.26f, 0.1f, 90, 180, new Color(0.98f, 0.74f, 0.02f, 1f));
        d.Arco(new(0.5f, 0.5f), 0.26f, 0.1f, 20, 90, new Color(0.2f, 0.66f, 0.33f, 1f));
        d.Arco(new(0.5f, 0.5f), 0.26f, 0.1f, 0, 20, new Color(0.26f, 0.52f, 0.96f, 1f));
        d.Trazo(new(0.52f, 0.5f), new(0.76f, 0.5f), 0.1f, new Color(0.26f, 0.52f, 0.96f, 1f));
    }

    private static void Youtube(Lienzo d)
    {
        d.Caja(new(0.5f, 0.5f), new(0.44f, 0.32f), 0.12f, new Color(0.9f, 0.13f, 0.13f, 1f));
        d.Poligono(Blanco, new(0.42f, 0.36f), new(0.66f, 0.5f), new(0.42f, 0.64f));
    }

    private static void Pinterest(Lienzo d)
    {
        d.Disco(new(0.5f, 0.5f), 0.48f, new Color(0.8f, 0.1f, 0.17f, 1f));
        // A capital P with a long stem.
        d.Trazo(new(0.42f, 0.26f), new(0.36f, 0.84f), 0.09f, Blanco);
        // The bowl runs clockwise from just left of the top to the lower left; both ends fall
        // within the stem's thickness, which closes the P.
        d.Arco(new(0.5f, 0.4f), 0.15f, 0.09f, -100, 140, Blanco);
    }

    private static void WhatsApp(Lienzo d)
    {
        d.Disco(new(0.5f, 0.5f), 0.48f, new Color(0.15f, 0.73f, 0.37f, 1f));
        // A speech bubble holding a handset.
        d.Anillo(new(0.5f, 0.48f), 0.26f, 0.06f, Blanco);
        d.Poligono(Blanco, new(0.27f, 0.62f), new(0.36f, 0.72f), new(0.2f, 0.8f));
        d.Trazo(new(0.41f, 0.38f), new(0.58f, 0.58f), 0.1f, Blanco);
        d.Disco(new(0.4f, 0.37f), 0.065f, Blanco);
        d.Disco(new(0.6f, 0.59f), 0.065f, Blanco);
    }

    private static void Instagram(Lienzo d)
    {
        d.Cuadro(new(0.5f, 0.5f), 0.46f, 0.14f, new Color(0.78f, 0.2f, 0.55f, 1f));
        d.MarcoRedondo(new(0.5f, 0.5f), 0.27f, 0.09f, 0.055f, Blanco);
        d.Anillo(new(0.5f, 0.5f), 0.12f, 0.055f, Blanco);
        d.Disco(new(0.66f, 0.34f), 0.035f, Blanco);
    }

    private static void Formulario(Lienzo d)
    {
        d.Disco(new(0.5f, 0.5f), 0.48f, new Color(0.96f, 0.66f, 0.2f, 1f));
        d.MarcoRedondo(new(0.5f, 0.5f), 0.24f, 0.05f, 0.05f, Blanco);
        d.Trazo(new(0.37f, 0.4f), new(0.63f, 0.4f), 0.05f, Blanco);
        d.Trazo(new(0.37f, 0.52f), new(0.63f, 0.52f), 0.05f, Blanco);
        d.Trazo(new(0.37f, 0.64f), new(0.54f, 0.64f), 0.05f, Blanco);
    }

    private static void Mapa(Lienzo d)
    {
        d.Disco(new(0.5f, 0.5f), 0.48f, new Color(0.12f, 0.78f, 0.72f, 1f));
        // A map pin.
        d.Disco(new(0.5f, 0.42f), 0.17f, Blanco);
        // The triangle's upper corners lie inside the white disc, so head and point merge without
        // a visible step.
        d.Poligono(Blanco, new(0.36f, 0.5f), new(0.64f, 0.5f), new(0.5f, 0.8f));
        // Layers can only cover, not erase, so the hole is painted in the badge's colour; change
        // both colours together.
        d.Disco(new(0.5f, 0.42f), 0.07f, new Color(0.12f, 0.78f, 0.72f, 1f));
    }

    private static Texture2D Hacer(string nombre, Action<Lienzo> dibujar)
    {
        var lienzo = new Lienzo(Lado);
        dibujar(lienzo);
        return lienzo.Textura("Red" + nombre);
    }

    /// <summary>Colour layers painted over one another, each with smooth edges from its distance to the shape.</summary>
    private sealed class Lienzo(int lado)
    {
        /// <summary>
        /// Row 0 is the top of the sketch. X, Y and Z hold colour not multiplied by opacity, W
        /// holds the opacity, and a new canvas is fully transparent.
        /// </summary>
        private readonly Vector4[] _pixeles = new Vector4[lado * lado];

        /// <summary>
        /// Expects a signed distance in sketch units: negative inside the shape, zero on its edge,
        /// positive outside.
        /// </summary>
        private void Pintar(Color color, Func<Vector2, float> distancia)
        {
            var px = 1f / lado;
            var capa = new Vector4(color.R, color.G, color.B, 1f);
            for (var y = 0; y < lado; y++)
            for (var x = 0; x < lado; x++)
            {
                var p = new Vector2((x + 0.5f) * px, (y + 0.5f) * px);
                // Turns distance into coverage over a one-pixel band: a pixel centre on the edge
                // gets 0.5, a quarter pixel inside 0.75, half a pixel or more inside 1.
                var a = Math.Clamp(0.5f - distancia(p) / px, 0f, 1f) * color.A;
                // Besides saving work, this keeps alfa above zero for the division below; an
                // untouched pixel would otherwise divide zero by zero.
                if (a <= 0) continue;
                ref var v = ref _pixeles[y * lado + x];
                var fuera = v.W * (1 - a);
                var alfa = a + fuera;
                // Weighs both colours by their visible share and divides by the total opacity.
                // Over an empty pixel the result is the pure layer colour, so soft edges get no
                // dark fringe.
                var rgb = (new Vector3(capa.X, capa.Y, capa.Z) * a + new Vector3(v.X, v.Y, v.Z) * fuera) / alfa;
                v = new Vector4(rgb, alfa);
            }
        }

        public void Disco(Vector2 c, float r, Color color) => Pintar(color, p => Vector2.Distance(p, c) - r);

        /// <summary>
        /// The stroke is centred on the radius: r 0.26 with grosor 0.06 covers 0.23 to 0.29.
        /// </summary>
        public void Anillo(Vector2 c, float r, float grosor, Color color) => Pintar(color, p => MathF.Abs(Vector2.Distance(p, c) - r) - grosor / 2);

        public void Elipse(Vector2 c, float rx, float ry, float grosor, Color color) => Pintar(color, p =>
        {
            // Dividing by the radii maps the outline to the unit circle, where k is 1; neither
            // radius may be zero.
            var q = (p - c) / new Vector2(rx, ry);
            var k = q.Length();
            // Distance along the radius, scaled back to sketch units (close enough for thin strokes).
            return MathF.Abs(k - 1) * MathF.Min(rx, ry) - grosor / 2;
        });

        public void Trazo(Vector2 a, Vector2 b, float grosor, Color color) => Pintar(color, p => DistanciasDibujo.Segmento(p, a, b) - grosor / 2);

        /// <summary>An arc between two angles in degrees (0 = right, positive = down), with round ends.</summary>
        public void Arco(Vector2 c, float r, float grosor, float desde, float hasta, Color color)
        {
            var a0 = desde * MathF.PI / 180;
            var a1 = hasta * MathF.PI / 180;
            Pintar(color, p =>
            {
                var d = p - c;
                var ang = MathF.Atan2(d.Y, d.X);
                // Atan2 gives -180 to 180 degrees, while callers pass ranges such as 180 to 300.
                // Trying a turn less and a turn more finds the match: straight up is -90, which
                // becomes 270. The start must not exceed the end, or only the two end dots are
                // drawn.
                for (var vuelta = -1; vuelta <= 1; vuelta++)
                {
                    var a = ang + vuelta * 2 * MathF.PI;
                    if (a >= a0 && a <= a1) return MathF.Abs(d.Length() - r) - grosor / 2;
                }
                // Outside the sweep, the distance to the nearer end point forms the round caps.
                var e0 = c + r * new Vector2(MathF.Cos(a0), MathF.Sin(a0));
                var e1 = c + r * new Vector2(MathF.Cos(a1), MathF.Sin(a1));
                return MathF.Min(Vector2.Distance(p, e0), Vector2.Distance(p, e1)) - grosor / 2;
            });
        }

        /// <summary>A filled rounded square of half side <paramref name="medio"/>.</summary>
        public void Cuadro(Vector2 c, float medio, float radio, Color color) => Caja(c, new Vector2(medio, medio), radio, color);

        public void Caja(Vector2 c, Vector2 medio, float radio, Color color) => Pintar(color, p => DistCaja(p - c, medio, radio));

        /// <summary>The outline of a rounded square.</summary>
        public void MarcoRedondo(Vector2 c, float medio, float radio, float grosor, Color color) =>
            Pintar(color, p => MathF.Abs(DistCaja(p - c, new Vector2(medio, medio), radio)) - grosor / 2);

        public void Poligono(Color color, params Vector2[] v) => Pintar(color, p => DistanciasDibujo.Poligono(p, v));

        private static float DistCaja(Vector2 p, Vector2 medio, float radio)
        {
            // Abs folds the four quadrants into one, and q is measured from the centre of the
            // corner's rounding. With medio 0.46 and radio 0.12, the box centre gives q -0.34 and
            // distance -0.46, while the middle of a side gives q.X 0.12 and distance 0. The radius
            // should not exceed the smaller half side.
            var q = Vector2.Abs(p) - medio + new Vector2(radio, radio);
            return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - radio;
        }

        public Texture2D Textura(string nombre)
        {
            var tex = new Texture2D(lado, lado) { Name = "Icono" + nombre };
            var pixeles = new Color32[lado * lado];
            for (var y = 0; y < lado; y++)
            for (var x = 0; x < lado; x++)
            {
                var v = _pixeles[y * lado + x];
                // Flips the rows, so the sketch's top row, y 0, goes to row 127 of the texture
                // data.
                pixeles[(lado - 1 - y) * lado + x] = new Color32(B(v.X), B(v.Y), B(v.Z), B(v.W));
            }
            tex.SetPixels32(pixeles);
            tex.Apply(false);
            return tex;
        }

        /// <summary>
        /// Clamps before the cast so that values outside 0 to 1 cannot wrap around, and rounds
        /// instead of truncating: 0.5 becomes 128.
        /// </summary>
        private static byte B(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255);
    }
}
