using System.Numerics;
using OpenCvSharp;
using Zentrova.Engine.Models;

namespace Zentrova.Server.Demo;

/// <summary>
/// The demo colouring page, a hummingbird at a flower, and the 3D relief that wears it: each closed
/// region of the line drawing is one rounded piece of the model, and every vertex's texture
/// coordinate is its place on the page, so the colours the user puts in a region land on that piece.
/// The page is 4:3; the printed frame and title carry the texture the tracker needs, so the page is
/// still recognised once coloured.
/// </summary>
public static class LaminaColibri
{
    public const int Ancho = 800;
    public const int Alto = 600;

    /// <summary>A region of the drawing: an ellipse in page pixels (800 × 600), turned by <paramref name="Grados"/> clockwise, and a point inside it only.</summary>
    public sealed record Region(string Nombre, double X, double Y, double A, double B, double Grados, double MuestraX, double MuestraY, float Alto, float Base);

    /// <summary>Drawn in this order: a later region covers an earlier one, so each is one closed area on the page.</summary>
    public static readonly Region[] Regiones =
    [
        new("cola", 240, 420, 96, 30, -30, 194, 446, 0.03f, 0.05f),
        new("cuerpo", 368, 348, 120, 70, -25, 368, 392, 0.08f, 0.05f),
        new("ala", 352, 252, 115, 42, -40, 396, 216, 0.035f, 0.12f),
        new("cabeza", 496, 240, 48, 48, 0, 488, 264, 0.07f, 0.06f),
        new("pico", 575, 226, 66, 7, -14, 590, 223, 0.015f, 0.08f),
        new("petalo0", 640, 400, 26, 26, 0, 640, 398, 0.02f, 0.02f),
        new("petalo1", 670, 422, 26, 26, 0, 675, 420, 0.02f, 0.02f),
        new("petalo2", 659, 458, 26, 26, 0, 664, 464, 0.02f, 0.02f),
        new("petalo3", 621, 458, 26, 26, 0, 616, 464, 0.02f, 0.02f),
        new("petalo4", 610, 422, 26, 26, 0, 605, 420, 0.02f, 0.02f),
        new("centro", 640, 432, 16, 16, 0, 640, 432, 0.03f, 0.03f),
    ];

    /// <summary>The uncoloured page (BGR), <paramref name="ancho"/> pixels wide.</summary>
    public static Mat Pagina(int ancho = Ancho)
    {
        var s = ancho / (double)Ancho;
        var h = (int)Math.Round(Alto * s);
        var m = new Mat(h, ancho, MatType.CV_8UC3, new Scalar(248, 250, 250));
        Point P(double x, double y) => new((int)Math.Round(x * s), (int)Math.Round(y * s));
        Size Z(double a, double b) => new((int)Math.Round(a * s), (int)Math.Round(b * s));
        var tinta = new Scalar(20, 20, 24);
        var grosor = Math.Max(2, (int)Math.Round(4 * s));

        // The printed frame: shapes of many sizes and kinds, never the same twice, for the tracker.
        var rng = new Random(DemoContext.Seed * 13 + 1301);
        Cv2.Rectangle(m, P(10, 10), P(Ancho - 10, Alto - 10), tinta, Math.Max(2, (int)Math.Round(3 * s)));
        Cv2.Rectangle(m, P(48, 110), P(Ancho - 48, Alto - 48), tinta, Math.Max(1, (int)Math.Round(2 * s)));
        for (var i = 0; i < 150; i++)
        {
            // A point in the band between the outer edge and the drawing's box (the title strip included).
            double x, y;
            do
            {
                x = 18 + rng.NextDouble() * (Ancho - 36);
                y = 18 + rng.NextDouble() * (Alto - 36);
            } while (x > 56 && x < Ancho - 56 && y > 118 && y < Alto - 56 || (y > 24 && y < 104 && x > 150 && x < Ancho - 150));
            var r = 3 + rng.NextDouble() * 9;
            switch (rng.Next(4))
            {
                case 0:
                    Cv2.Circle(m, P(x, y), (int)Math.Round(r * s), tinta, rng.Next(2) == 0 ? -1 : Math.Max(1, (int)s * 2), LineTypes.AntiAlias);
                    break;
                case 1:
                    Cv2.Rectangle(m, P(x - r, y - r * 0.6), P(x + r, y + r * 0.6), tinta, -1);
                    break;
                case 2:
                {
                    var a = rng.NextDouble() * Math.PI;
                    Point[] tri = [P(x + r * Math.Cos(a), y + r * Math.Sin(a)), P(x + r * Math.Cos(a + 2.1), y + r * Math.Sin(a + 2.1)), P(x + r * Math.Cos(a + 4.2), y + r * Math.Sin(a + 4.2))];
                    Cv2.FillPoly(m, [tri], tinta, LineTypes.AntiAlias);
                    break;
                }
                default:
                    Cv2.Line(m, P(x - r, y - r), P(x + r, y + r * 0.3), tinta, Math.Max(1, (int)Math.Round(2 * s)), LineTypes.AntiAlias);
                    break;
            }
        }
        DemoArt.Rotular(m, "Colorea el colibrí", new Rect(P(150, 26).X, P(150, 26).Y, P(500, 0).X, P(0, 76).Y), tinta);

        // The drawing: each region white with its outline, so a later one covers what it overlaps.
        foreach (var r in Regiones)
        {
            Cv2.Ellipse(m, P(r.X, r.Y), Z(r.A, r.B), r.Grados, 0, 360, new Scalar(248, 250, 250), -1, LineTypes.AntiAlias);
            Cv2.Ellipse(m, P(r.X, r.Y), Z(r.A, r.B), r.Grados, 0, 360, tinta, grosor, LineTypes.AntiAlias);
        }
        Cv2.Circle(m, P(508, 228), Math.Max(2, (int)Math.Round(7 * s)), tinta, -1, LineTypes.AntiAlias);
        // The flower's stem and leaves, and a little grass: lines only, nothing to colour.
        Cv2.Line(m, P(640, 484), P(640, 548), tinta, grosor, LineTypes.AntiAlias);
        Cv2.Ellipse(m, P(666, 520), Z(26, 9), -30, 0, 360, tinta, grosor, LineTypes.AntiAlias);
        Cv2.Ellipse(m, P(614, 528), Z(24, 8), 30, 0, 360, tinta, grosor, LineTypes.AntiAlias);
        for (var i = 0; i < 9; i++)
        {
            var x = 90 + i * 26;
            Cv2.Line(m, P(x, 548), P(x + 8 - (i % 3) * 6, 520 - (i % 2) * 10), tinta, Math.Max(1, grosor / 2), LineTypes.AntiAlias);
        }
        return m;
    }

    /// <summary>The relief: one rounded piece per region, floating above its place on the page, in content units (page width 1, y up).</summary>
    public static ModelData Modelo()
    {
        var m = new ModelData { Name = "colibri_relieve" };
        m.Materials.Add(new ModelMaterial { Name = "lamina", BaseColor = Vector4.One, DoubleSided = true });
        var raiz = new ModelNode { Name = "colibri_relieve" };
        m.Roots.Add(raiz);
        foreach (var r in Regiones)
        {
            var nodo = new ModelNode { Name = r.Nombre };
            nodo.Primitives.Add(Pieza(r));
            raiz.Children.Add(nodo);
        }
        return m;
    }

    /// <summary>A page point (pixels) in content units: x along the page, z towards its top edge.</summary>
    public static Vector2 EnModelo(double px, double py) => new((float)(px / Ancho - 0.5), (float)((0.5 - py / Alto) * 0.75));

    private static ModelPrimitive Pieza(Region r, int segmentos = 28, int anillos = 10)
    {
        var pos = new List<Vector3>();
        var nor = new List<Vector3>();
        var uv = new List<Vector2>();
        var idx = new List<int>();
        var g = r.Grados * Math.PI / 180;
        double cg = Math.Cos(g), sg = Math.Sin(g);
        // The piece's own axes in content units (the page's scale is the same along both, so they stay square).
        var ex = Offset(r.A, 0);
        var ez = Offset(0, r.B);
        var eje1 = new Vector3(ex.X, 0, ex.Y);
        var eje2 = new Vector3(ez.X, 0, ez.Y);
        float la = eje1.Length(), lb = eje2.Length();
        eje1 /= la;
        eje2 /= lb;
        Vector2 Offset(double dx, double dy)
        {
            // Turned clockwise on the page (y down), then into content units (z up the page).
            var x = dx * cg - dy * sg;
            var y = dx * sg + dy * cg;
            return new Vector2((float)(x / Ancho), (float)(-y / Alto * 0.75));
        }
        for (var a = 0; a <= anillos; a++)
        {
            var phi = -Math.PI / 2 + Math.PI * a / anillos;
            for (var sIdx = 0; sIdx <= segmentos; sIdx++)
            {
                var t = 2 * Math.PI * sIdx / segmentos;
                double ux = Math.Cos(phi) * Math.Cos(t), uy = Math.Sin(phi), uz = Math.Cos(phi) * Math.Sin(t);
                double dx = r.A * ux, dy = r.B * uz;
                var px = r.X + dx * cg - dy * sg;
                var py = r.Y + dx * sg + dy * cg;
                var p = EnModelo(px, py);
                pos.Add(new Vector3(p.X, r.Base + r.Alto * (float)uy, p.Y));
                // An ellipsoid's normal: the sphere's divided by the half-axes, along the piece's axes.
                var n = eje1 * (float)(ux / la) + Vector3.UnitY * (float)(uy / r.Alto) + eje2 * (float)(uz / lb);
                nor.Add(Vector3.Normalize(n));
                uv.Add(new Vector2((float)(px / Ancho), (float)(1 - py / Alto)));
            }
        }
        var fila = segmentos + 1;
        for (var a = 0; a < anillos; a++)
            for (var sIdx = 0; sIdx < segmentos; sIdx++)
            {
                int i0 = a * fila + sIdx, i1 = i0 + 1, i2 = i0 + fila, i3 = i2 + 1;
                idx.AddRange([i0, i2, i1, i1, i2, i3]);
            }
        return new ModelPrimitive { Positions = [.. pos], Normals = [.. nor], TexCoords = [.. uv], Indices = [.. idx], MaterialIndex = 0 };
    }
}
