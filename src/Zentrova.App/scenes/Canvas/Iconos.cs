/*
 * Rasterises the icon set on demand and keeps the results. Reading an icon property calls Obtener
 * with a name and a drawing callback; on the first read the callback paints a fresh Lienzo, whose
 * coverage buffer becomes a texture and then a sprite, and later reads return that same sprite.
 * Most shapes are distance functions that Pintar samples at each pixel and merges by maximum, so
 * their order does not matter and none can erase another. Resplandor is the exception: it
 * overwrites the buffer. The cache belongs to the instance, so callers sharing one Iconos share
 * its sprites.
 */
using System.Numerics;
using Zentrova.Engine.Mathematics;
using Zentrova.Engine.Media;

namespace Zentrova.App.Scenes;

/// <summary>
/// The app's icons, drawn by code as white shapes on a transparent square (tinted by the image that
/// shows them): strokes, rings, discs and polygons with smooth edges. Coordinates are 0..1 with y down,
/// as icons are usually sketched.
/// </summary>
public sealed class Iconos
{
    /// <summary>
    /// Pixels per side. Shapes are sized in fractions, so a stroke of 0.075 is 9.6 pixels wide
    /// here; doubling this quadruples both the memory and the work of each shape.
    /// </summary>
    private const int Lado = 128;
    private readonly Dictionary<string, Sprite> _hechos = new(StringComparer.Ordinal);

    public Sprite Escanear => Obtener(nameof(Escanear), d =>
    {
        // The four brackets are mirrored through a and b, which must add up to 1 to stay centred;
        // l is the arm length and g the stroke width.
        const float a = 0.14f, b = 0.86f, l = 0.22f, g = 0.075f;
        d.Polilinea(g, new(a, a + l), new(a, a), new(a + l, a));
        d.Polilinea(g, new(b - l, a), new(b, a), new(b, a + l));
        d.Polilinea(g, new(a, b - l), new(a, b), new(a + l, b));
        d.Polilinea(g, new(b - l, b), new(b, b), new(b, b - l));
        d.Trazo(new(0.3f, 0.5f), new(0.7f, 0.5f), g);
    });

    public Sprite Marco => Obtener(nameof(Marco), d =>
    {
        // Same construction as Escanear, but nearer the edge and thinner: 0.022 is about 2.8
        // pixels, so a much smaller value would start to fade.
        const float a = 0.03f, b = 0.97f, l = 0.16f, g = 0.022f;
        d.Polilinea(g, new(a, a + l), new(a, a), new(a + l, a));
        d.Polilinea(g, new(b - l, a), new(b, a), new(b, a + l));
        d.Polilinea(g, new(a, b - l), new(a, b), new(a + l, b));
        d.Polilinea(g, new(b - l, b), new(b, b), new(b, b - l));
    });

    public Sprite Inicio => Obtener(nameof(Inicio), d =>
    {
        d.Polilinea(0.075f, new(0.14f, 0.48f), new(0.5f, 0.16f), new(0.86f, 0.48f));
        d.Polilinea(0.075f, new(0.25f, 0.42f), new(0.25f, 0.84f), new(0.75f, 0.84f), new(0.75f, 0.42f));
        d.Trazo(new(0.5f, 0.66f), new(0.5f, 0.84f), 0.075f);
    });

    public Sprite Historias => Obtener(nameof(Historias), d =>
    {
        d.Anillo(new(0.5f, 0.5f), 0.36f, 0.06f);
        d.Poligono(new(0.42f, 0.34f), new(0.68f, 0.5f), new(0.42f, 0.66f));
    });

    public Sprite Buscar => Obtener(nameof(Buscar), d =>
    {
        d.Anillo(new(0.43f, 0.43f), 0.25f, 0.075f);
        // The handle starts about 0.27 from the ring's centre, inside its band of 0.2125 to
        // 0.2875, so no gap shows between them.
        d.Trazo(new(0.62f, 0.62f), new(0.84f, 0.84f), 0.09f);
    });

    public Sprite Cerrar => Obtener(nameof(Cerrar), d =>
    {
        d.Trazo(new(0.26f, 0.26f), new(0.74f, 0.74f), 0.08f);
        d.Trazo(new(0.74f, 0.26f), new(0.26f, 0.74f), 0.08f);
    });

    public Sprite Comentarios => Obtener(nameof(Comentarios), d =>
    {
        // Polilinea does not close a path by itself, so the first point is repeated at the end;
        // the dip to (0.28, 0.82) is the bubble's tail.
        d.Polilinea(0.07f, new(0.18f, 0.22f), new(0.82f, 0.22f), new(0.82f, 0.66f), new(0.46f, 0.66f), new(0.28f, 0.82f),
            new(0.3f, 0.66f), new(0.18f, 0.66f), new(0.18f, 0.22f));
        d.Disco(new(0.36f, 0.44f), 0.05f);
        d.Disco(new(0.5f, 0.44f), 0.05f);
        d.Disco(new(0.64f, 0.44f), 0.05f);
    });

    public Sprite Efectos => Obtener(nameof(Efectos), d =>
    {
        // Tips and notches alternate around the centre (0.42, 0.48); keep the vertices in outline
        // order when changing them.
        d.Poligono(new(0.42f, 0.12f), new(0.5f, 0.4f), new(0.78f, 0.48f), new(0.5f, 0.56f), new(0.42f, 0.84f),
            new(0.34f, 0.56f), new(0.06f, 0.48f), new(0.34f, 0.4f));
        d.Poligono(new(0.76f, 0.1f), new(0.8f, 0.22f), new(0.92f, 0.26f), new(0.8f, 0.3f), new(0.76f, 0.42f),
            new(0.72f, 0.3f), new(0.6f, 0.26f), new(0.72f, 0.22f));
    });

    public Sprite Compartir => Obtener(nameof(Compartir), d =>
    {
        d.Disco(new(0.72f, 0.24f), 0.1f);
        d.Disco(new(0.28f, 0.5f), 0.1f);
        d.Disco(new(0.72f, 0.76f), 0.1f);
        // The links run from centre to centre; their ends vanish inside the discs because
        // overlapping coverage does not add up.
        d.Trazo(new(0.28f, 0.5f), new(0.72f, 0.24f), 0.06f);
        d.Trazo(new(0.28f, 0.5f), new(0.72f, 0.76f), 0.06f);
    });

    public Sprite Correcto => Obtener(nameof(Correcto), d => d.Polilinea(0.1f, new(0.24f, 0.52f), new(0.43f, 0.7f), new(0.78f, 0.3f)));

    public Sprite SinConexion => Obtener(nameof(SinConexion), d =>
    {
        d.Arco(new(0.5f, 0.78f), 0.54f, 0.07f, -135, -45);
        d.Arco(new(0.5f, 0.78f), 0.36f, 0.07f, -135, -45);
        d.Disco(new(0.5f, 0.76f), 0.08f);
        // The slash merges with the arcs and cannot cut a gap in them, since painting only ever
        // raises coverage.
        d.Trazo(new(0.16f, 0.14f), new(0.84f, 0.86f), 0.07f);
    });

    public Sprite Flecha => Obtener(nameof(Flecha), d => d.Polilinea(0.1f, new(0.38f, 0.2f), new(0.66f, 0.5f), new(0.38f, 0.8f)));

    public Sprite Estrella => Obtener(nameof(Estrella), d =>
    {
        var puntos = new Vector2[10];
        for (var i = 0; i < 10; i++)
        {
            // Even points are the tips and odd ones the notches, 36 degrees apart. Starting at -90
            // degrees puts point 0 straight up, as y grows downwards.
            var r = i % 2 == 0 ? 0.46f : 0.19f;
            var ang = -MathF.PI / 2 + i * MathF.PI / 5;
            // The centre sits at 0.53 because a star reaches further up than down: the top tip
            // lands at 0.07 and the lower tips at about 0.90.
            puntos[i] = new Vector2(0.5f + r * MathF.Cos(ang), 0.53f + r * MathF.Sin(ang));
        }
        d.Poligono(puntos);
    });

    public Sprite Ojo => Obtener(nameof(Ojo), d =>
    {
        // Negative angles are the upper half, so this lid peaks at 0.86 - 0.5 = 0.36; the next arc
        // mirrors it and bottoms out at 0.64.
        d.Arco(new(0.5f, 0.86f), 0.5f, 0.065f, -148, -32);
        d.Arco(new(0.5f, 0.14f), 0.5f, 0.065f, 32, 148);
        d.Disco(new(0.5f, 0.5f), 0.13f);
    });

    public Sprite Descargas => Obtener(nameof(Descargas), d =>
    {
        d.Trazo(new(0.5f, 0.14f), new(0.5f, 0.62f), 0.08f);
        d.Polilinea(0.08f, new(0.3f, 0.44f), new(0.5f, 0.64f), new(0.7f, 0.44f));
        d.Polilinea(0.08f, new(0.18f, 0.66f), new(0.18f, 0.84f), new(0.82f, 0.84f), new(0.82f, 0.66f));
    });

    /// <summary>
    /// Sweeps from the left over the top and the right to the bottom, leaving the lower left
    /// quarter open.
    /// </summary>
    public Sprite Cargando => Obtener(nameof(Cargando), d => d.Arco(new(0.5f, 0.5f), 0.36f, 0.11f, -180, 90));

    public Sprite Logo => Obtener(nameof(Logo), d =>
    {
        d.Anillo(new(0.5f, 0.5f), 0.4f, 0.07f);
        d.Polilinea(0.08f, new(0.33f, 0.34f), new(0.67f, 0.34f), new(0.33f, 0.66f), new(0.67f, 0.66f));
    });

    /// <summary>A soft round blob, white in the middle and fading out: glows and shadows.</summary>
    /// <summary>A game pad: the mini-game's entry.</summary>
    public Sprite Juego => Obtener(nameof(Juego), d =>
    {
        d.Polilinea(0.07f, new(0.2f, 0.34f), new(0.8f, 0.34f), new(0.9f, 0.7f), new(0.72f, 0.74f), new(0.62f, 0.62f),
            new(0.38f, 0.62f), new(0.28f, 0.74f), new(0.1f, 0.7f), new(0.2f, 0.34f));
        d.Trazo(new(0.3f, 0.48f), new(0.42f, 0.48f), 0.06f);
        d.Trazo(new(0.36f, 0.42f), new(0.36f, 0.54f), 0.06f);
        d.Disco(new(0.64f, 0.45f), 0.04f);
        d.Disco(new(0.72f, 0.53f), 0.04f);
    });

    /// <summary>A lottery ticket: the results board's entry.</summary>
    public Sprite Loteria => Obtener(nameof(Loteria), d =>
    {
        d.Polilinea(0.065f, new(0.12f, 0.28f), new(0.88f, 0.28f), new(0.88f, 0.72f), new(0.12f, 0.72f), new(0.12f, 0.28f));
        d.Trazo(new(0.62f, 0.3f), new(0.62f, 0.7f), 0.03f);
        d.Disco(new(0.38f, 0.5f), 0.1f);
        d.Trazo(new(0.7f, 0.42f), new(0.8f, 0.42f), 0.05f);
        d.Trazo(new(0.7f, 0.58f), new(0.8f, 0.58f), 0.05f);
    });

    /// <summary>A pair of quavers: music on and off.</summary>
    public Sprite Musica => Obtener(nameof(Musica), d =>
    {
        d.Disco(new(0.3f, 0.74f), 0.11f);
        d.Disco(new(0.7f, 0.66f), 0.11f);
        d.Trazo(new(0.4f, 0.74f), new(0.4f, 0.24f), 0.06f);
        d.Trazo(new(0.8f, 0.66f), new(0.8f, 0.16f), 0.06f);
        d.Trazo(new(0.4f, 0.24f), new(0.8f, 0.16f), 0.1f);
    });

    /// <summary>A clipboard with lines to fill: the channel's form.</summary>
    public Sprite Formulario => Obtener(nameof(Formulario), d =>
    {
        d.Polilinea(0.065f, new(0.24f, 0.2f), new(0.76f, 0.2f), new(0.76f, 0.88f), new(0.24f, 0.88f), new(0.24f, 0.2f));
        d.Trazo(new(0.4f, 0.14f), new(0.6f, 0.14f), 0.1f);
        d.Trazo(new(0.36f, 0.42f), new(0.64f, 0.42f), 0.055f);
        d.Trazo(new(0.36f, 0.58f), new(0.64f, 0.58f), 0.055f);
        d.Trazo(new(0.36f, 0.74f), new(0.54f, 0.74f), 0.055f);
    });

    /// <summary>A question mark in a bubble: the quiz workshop.</summary>
    public Sprite Pregunta => Obtener(nameof(Pregunta), d =>
    {
        d.Anillo(new(0.5f, 0.5f), 0.38f, 0.065f);
        // The hook ends at 90 degrees, which is (0.5, 0.52), exactly where the stem below begins.
        d.Arco(new(0.5f, 0.4f), 0.12f, 0.07f, -180, 90);
        d.Trazo(new(0.5f, 0.52f), new(0.5f, 0.6f), 0.07f);
        d.Disco(new(0.5f, 0.72f), 0.045f);
    });

    /// <summary>
    /// Fades to nothing at radius 0.5, so the blob just reaches the middle of each side and the
    /// corners stay transparent.
    /// </summary>
    public Sprite Halo => Obtener(nameof(Halo), d => d.Resplandor(new(0.5f, 0.5f), 0.5f));

    /// <summary>
    /// The name is both the cache key and part of the texture's name, so it must be unique: a
    /// second icon under the same name would get the first one's picture. An entry is stored only
    /// after drawing succeeds.
    /// </summary>
    private Sprite Obtener(string nombre, Action<Lienzo> dibujar)
    {
        if (_hechos.TryGetValue(nombre, out var hecho)) return hecho;
        var lienzo = new Lienzo(Lado);
        dibujar(lienzo);
        var sprite = Sprite.Create(lienzo.Textura(nombre), new Vector2(0.5f, 0.5f));
        _hechos[nombre] = sprite;
        return sprite;
    }

    /// <summary>Coverage of each pixel, from the distance to the nearest shape edge.</summary>
    private sealed class Lienzo(int lado)
    {
        /// <summary>
        /// One value per pixel from 0 (empty) to 1 (covered), row by row with the sketch's top row
        /// first.
        /// </summary>
        private readonly float[] _cobertura = new float[lado * lado];

        /// <summary>
        /// Expects a signed distance in sketch units, negative inside the shape and zero on its
        /// edge.
        /// </summary>
        private void Pintar(Func<Vector2, float> distancia)
        {
            var px = 1f / lado;
            for (var y = 0; y < lado; y++)
            for (var x = 0; x < lado; x++)
            {
                // Sampling at pixel centres keeps mirrored shapes symmetric: with 128 pixels the
                // samples run from 0.0039 to 0.9961.
                var p = new Vector2((x + 0.5f) * px, (y + 0.5f) * px);
                // Dividing by px turns the distance into pixels, which gives a ramp one pixel
                // wide: a centre on the edge gets 0.5, one a quarter pixel inside 0.75, and half a
                // pixel inside or more 1.
                var c = Math.Clamp(0.5f - distancia(p) / px, 0f, 1f);
                ref var v = ref _cobertura[y * lado + x];
                // Taking the maximum instead of a sum keeps the soft edges of overlapping strokes
                // from building up at joints.
                v = MathF.Max(v, c);
            }
        }

        public void Trazo(Vector2 a, Vector2 b, float grosor) => Pintar(p => DistanciasDibujo.Segmento(p, a, b) - grosor / 2);

        public void Polilinea(float grosor, params Vector2[] puntos)
        {
            // Neighbouring strokes share a point, which is what joins them at the corners. Fewer
            // than two points draw nothing.
            for (var i = 0; i + 1 < puntos.Length; i++) Trazo(puntos[i], puntos[i + 1], grosor);
        }

        /// <summary>
        /// The radius is that of the band's middle line, so the outer edge lies at r + grosor / 2.
        /// </summary>
        public void Anillo(Vector2 c, float r, float grosor) => Pintar(p => MathF.Abs(Vector2.Distance(p, c) - r) - grosor / 2);

        public void Disco(Vector2 c, float r) => Pintar(p => Vector2.Distance(p, c) - r);

        /// <summary>An arc between two angles in degrees (0 = right, positive = down).</summary>
        public void Arco(Vector2 c, float r, float grosor, float desde, float hasta)
        {
            // Atan2 yields -180 to 180 degrees, so both angles must lie in that range with desde
            // not above hasta; an arc crossing the left side needs two calls.
            var a0 = desde * MathF.PI / 180;
            var a1 = hasta * MathF.PI / 180;
            Pintar(p =>
            {
                var d = p - c;
                var ang = MathF.Atan2(d.Y, d.X);
                if (ang >= a0 && ang <= a1) return MathF.Abs(d.Length() - r) - grosor / 2;
                var e0 = c + r * new Vector2(MathF.Cos(a0), MathF.Sin(a0));
                var e1 = c + r * new Vector2(MathF.Cos(a1), MathF.Sin(a1));
                // Outside the sweep the nearest end point counts, which gives the arc round caps.
                return MathF.Min(Vector2.Distance(p, e0), Vector2.Distance(p, e1)) - grosor / 2;
            });
        }

        /// <summary>
        /// The distance must be negative inside the outline for Pintar to fill it; callers list
        /// each vertex once.
        /// </summary>
        public void Poligono(params Vector2[] v) => Pintar(p => DistanciasDibujo.Poligono(p, v));

        public void Resplandor(Vector2 c, float r)
        {
            for (var y = 0; y < lado; y++)
            for (var x = 0; x < lado; x++)
            {
                var p = new Vector2((x + 0.5f) / lado, (y + 0.5f) / lado);
                // Falls from 1 at the centre to 0 at r and is squared for a softer tail: halfway
                // out, t is 0.5 and the coverage 0.25.
                var t = Math.Clamp(1 - Vector2.Distance(p, c) / r, 0, 1);
                // Assigns instead of taking the maximum, so it wipes whatever was drawn before it;
                // call it first or alone.
                _cobertura[y * lado + x] = t * t;
            }
        }

        public Texture2D Textura(string nombre)
        {
            var tex = new Texture2D(lado, lado) { Name = "Icono" + nombre };
            // Each pixel is white, even the transparent ones, and only alpha carries the shape.
            // With 128 rows, sketch row 0 goes to texture row 127.
            var pixeles = new Color32[lado * lado];
            // Texture rows go bottom-up; the sketch is top-down.
            for (var y = 0; y < lado; y++)
            for (var x = 0; x < lado; x++)
                pixeles[(lado - 1 - y) * lado + x] = new Color32(255, 255, 255, (byte)MathF.Round(_cobertura[y * lado + x] * 255));
            tex.SetPixels32(pixeles);
            tex.Apply(false);
            return tex;
        }
    }
}
