/*
 * Renders short animated scenes with OpenCV, either as a video file or as a single still. Escribir
 * and Fotograma both create a Pintor, whose constructor draws the colours and drifting lights from
 * the generator; its En method then composes the picture for a given time and calls Dibujar for
 * the scene itself. A picture depends only on that setup and the time, with nothing carried over
 * from the previous frame, so times can be asked for in any order. En returns the same buffer on
 * each call, so a caller must use or copy it before the next call or before disposal.
 */
using OpenCvSharp;

namespace Zentrova.Server.Demo;

/// <summary>
/// The pictures of the demo stories: short portrait scenes drawn frame by frame (a clapperboard on a
/// film set, a cinema curtain opening, an interview, a skeleton taking shape, a roar, a museum hall, a
/// wave hello). They carry no text: the story viewer shows each story's title over it.
/// </summary>
internal static class DemoEscenasHistoria
{
    /// <summary>
    /// Saludo has no case of its own and is drawn by the default branch of Dibujar, as a new value
    /// would be until it gets a case.
    /// </summary>
    public enum Escena { Claqueta, Telon, Entrevista, Esqueleto, Rugido, Museo, Saludo }

    /// <summary>
    /// Frame f shows the scene at f / fps seconds: 30 frames at 15 fps cover 0 to about 1.93.
    /// </summary>
    public static void Escribir(string path, Size size, int frames, double fps, Escena escena, Random rng)
    {
        using var writer = new VideoWriter(path, FourCC.FromString(DemoVideo.FourCc), fps, size);
        // VideoWriter doesn't throw when the codec or the path can't be used, so without this
        // check the frames would be lost silently.
        if (!writer.IsOpened()) throw new InvalidOperationException($"no se puede escribir el video {path}");
        using var pintor = new Pintor(size, escena, rng);
        for (var f = 0; f < frames; f++) writer.Write(pintor.En(f / fps));
    }

    /// <summary>One picture of the scene at <paramref name="segundos"/>, for the story's preview.</summary>
    public static Mat Fotograma(Size size, Escena escena, Random rng, double segundos)
    {
        // The still matches the video only if rng is in the same state as the one given to
        // Escribir, for instance newly created from the same seed.
        using var pintor = new Pintor(size, escena, rng);
        // The clone is needed because disposing the painter frees the buffer that En returns. The
        // caller owns the copy.
        return pintor.En(segundos).Clone();
    }

    /// <summary>
    /// Holds what stays the same through a scene, plus two work buffers that are reused so that a
    /// frame needs no new full-size picture.
    /// </summary>
    private sealed class Pintor : IDisposable
    {
        private readonly Size _size;
        private readonly Escena _escena;
        private readonly Scalar _acento;
        /// <summary>
        /// X and Y are fractions of the picture, R is a fraction of its width and V is the speed in
        /// picture heights per second.
        /// </summary>
        private readonly (double X, double Y, double R, double V)[] _motas;
        private readonly Mat _fondo = new();
        private readonly Mat _frame = new();
        private readonly Mat _capa = new();

        /// <summary>
        /// The order of the draws decides the look: top colour, bottom colour, accent, then four
        /// numbers per light. Changing it gives the same seed a different picture.
        /// </summary>
        public Pintor(Size size, Escena escena, Random rng)
        {
            _size = size;
            _escena = escena;
            var arriba = MarkerArt.RandomColor(rng, 40, 110);
            var abajo = MarkerArt.RandomColor(rng, 10, 50);
            _acento = MarkerArt.RandomColor(rng, 170, 255);
            _motas = Enumerable.Range(0, 14).Select(_ => (rng.NextDouble(), rng.NextDouble(), 0.02 + rng.NextDouble() * 0.06, 0.02 + rng.NextDouble() * 0.05)).ToArray();
            // A vertical gradient: two rows stretched over the picture.
            using var dos = new Mat(2, 1, MatType.CV_8UC3);
            dos.Set(0, 0, new Vec3b((byte)arriba.Val0, (byte)arriba.Val1, (byte)arriba.Val2));
            dos.Set(1, 0, new Vec3b((byte)abajo.Val0, (byte)abajo.Val1, (byte)abajo.Val2));
            // Linear scaling measures from pixel centres, so the top and bottom quarters stay in
            // plain colour and the blend fills the middle half.
            Cv2.Resize(dos, _fondo, size, 0, 0, InterpolationFlags.Linear);
        }

        /// <summary>
        /// Layers go from back to front: gradient, lights, scene. The result is valid until the
        /// next call.
        /// </summary>
        public Mat En(double t)
        {
            _fondo.CopyTo(_frame);
            // Soft lights drifting upwards behind the scene.
            _frame.CopyTo(_capa);
            foreach (var m in _motas)
            {
                // The remainder keeps the sign of a negative value, hence the correction below.
                // With Y = 0.2, V = 0.05 and t = 10 it gives -0.3, which becomes 0.7: the light
                // has left at the top and come back from the bottom.
                var y = (m.Y - t * m.V) % 1.0;
                if (y < 0) y += 1;
                Cv2.Circle(_capa, new Point(m.X * _size.Width, y * _size.Height), (int)(m.R * _size.Width), _acento, -1, LineTypes.AntiAlias);
            }
            // The lights are opaque in the layer and become a tint of 18% here. Elsewhere both
            // pictures are equal and the weights add up to 1, so the gradient is unchanged.
            Cv2.AddWeighted(_capa, 0.18, _frame, 0.82, 0, _frame);
            Dibujar(_frame, _escena, t, _size, _acento);
            return _frame;
        }

        /// <summary>
        /// Also frees the picture last returned by En.
        /// </summary>
        public void Dispose()
        {
            _fondo.Dispose();
            _frame.Dispose();
            _capa.Dispose();
        }
    }

    /// <summary>
    /// Colours are in blue, green, red order, so Piel has 230 as its red.
    /// </summary>
    private static readonly Scalar Blanco = new(245, 245, 245);
    private static readonly Scalar Negro = new(25, 25, 25);
    private static readonly Scalar Piel = new(150, 190, 230);

    /// <summary>
    /// Positions are fractions, so the scenes fit any size. P scales x by the width and y by the
    /// height, while L scales by the width alone, even for heights, so shapes keep their
    /// proportions: at 360 x 640, L(0.45) is 162 pixels, about a quarter of the height. L returns
    /// at least 1, which keeps line thicknesses valid on tiny pictures.
    /// </summary>
    private static void Dibujar(Mat f, Escena escena, double t, Size s, Scalar acento)
    {
        int W = s.Width, H = s.Height;
        Point P(double x, double y) => new((int)(x * W), (int)(y * H));
        int L(double v) => Math.Max(1, (int)(v * W));
        switch (escena)
        {
            case Escena.Claqueta:
            {
                // A spotlight cone and a clapperboard that snaps shut every two seconds.
                Cv2.FillConvexPoly(f, new[] { P(0.5, 0.0), P(0.15, 0.75), P(0.85, 0.75) }, new Scalar(90, 110, 120), LineTypes.AntiAlias);
                Cv2.Rectangle(f, new Rect(P(0.2, 0.45), new Size(L(0.6), L(0.45))), Negro, -1);
                for (var k = 0; k < 4; k++) Cv2.Line(f, P(0.25, 0.5 + k * 0.04), P(0.75, 0.5 + k * 0.04), new Scalar(200, 200, 200), L(0.006));
                // The opening angle in degrees is 0 at t = 0, 2 and 4, and 25 at t = 1 and 3.
                var abierta = Math.Abs(Math.Sin(t * Math.PI / 2)) * 25;
                var c = P(0.2, 0.45);
                var rad = -abierta * Math.PI / 180;
                // Rotates an offset around the hinge, the board's top left corner. As y grows
                // downwards, the negative angle lifts the right end.
                Point Girar(double dx, double dy) => new(c.X + dx * Math.Cos(rad) - dy * Math.Sin(rad), c.Y + dx * Math.Sin(rad) + dy * Math.Cos(rad));
                // Corners go top left, top right, bottom right, bottom left. The stripes rely on
                // this: 0 to 1 is the upper edge and 3 to 2 the lower one.
                var pts = new[] { Girar(0, -L(0.08)), Girar(L(0.6), -L(0.08)), Girar(L(0.6), 0), Girar(0, 0) };
                Cv2.FillConvexPoly(f, pts, Blanco, LineTypes.AntiAlias);
                for (var k = 0; k < 5; k++)
                {
                    var a = k / 5.0; var b = a + 0.1;
                    // Each stripe covers a tenth of the length and its lower edge is shifted back
                    // by 0.05, which makes it slant. The first one starts at -0.05, just past the
                    // lower left corner.
                    Cv2.FillConvexPoly(f, new[] { Lerp(pts[0], pts[1], a), Lerp(pts[0], pts[1], b), Lerp(pts[3], pts[2], b - 0.05), Lerp(pts[3], pts[2], a - 0.05) }, Negro, LineTypes.AntiAlias);
                }
                break;
            }
            case Escena.Telon:
            {
                // A screen lit behind a red curtain that opens and a row of seats.
                Cv2.Rectangle(f, new Rect(P(0.1, 0.2), new Size(L(0.8), L(0.5))), new Scalar(220, 230, 240), -1);
                Cv2.Circle(f, P(0.5, 0.36), L(0.12), acento, -1, LineTypes.AntiAlias);
                // Grows to 0.38 in three seconds and then stays. Each half is 0.4 - abre wide: 0.4
                // at the start, 0.21 at 1.5 seconds and 0.02 once open.
                var abre = Math.Min(1, t / 3.0) * 0.38;
                for (var lado = 0; lado < 2; lado++)
                {
                    // The left half keeps its left edge at 0.1 and the right half its right edge
                    // at 0.9, so they part from the middle. The folds are spaced by the current
                    // width and bunch up as it shrinks.
                    var x0 = lado == 0 ? 0.1 : 0.9 - (0.4 - abre);
                    Cv2.Rectangle(f, new Rect(P(x0, 0.18), new Size(L(0.4 - abre), (int)(H * 0.36))), new Scalar(40, 40, 170), -1);
                    for (var k = 0; k < 5; k++) Cv2.Line(f, P(x0 + (0.4 - abre) * k / 5, 0.18), P(x0 + (0.4 - abre) * k / 5, 0.54), new Scalar(30, 30, 120), L(0.01));
                }
                // Angles 180 to 360 give the upper half of an ellipse, as y points down. Rows are
                // drawn from back to front, each a brighter red.
                for (var fila = 0; fila < 3; fila++)
                    for (var k = 0; k < 6; k++)
                        Cv2.Ellipse(f, P(0.12 + k * 0.152, 0.72 + fila * 0.08), new Size(L(0.06), L(0.05)), 0, 180, 360, new Scalar(20, 20, 60 + fila * 20), -1, LineTypes.AntiAlias);
                // Adding the whole quarter seconds to the index swaps lit and unlit bulbs four
                // times a second.
                for (var k = 0; k < 10; k++)
                    Cv2.Circle(f, P(0.1 + k * 0.089, 0.15), L(0.012), (k + (int)(t * 4)) % 2 == 0 ? new Scalar(120, 230, 255) : new Scalar(40, 90, 120), -1, LineTypes.AntiAlias);
                break;
            }
            case Escena.Entrevista:
            {
                // Two people at a table, the one speaking nods, sound waves from the microphone.
                Cv2.Rectangle(f, new Rect(P(0.05, 0.68), new Size(L(0.9), L(0.05))), new Scalar(60, 90, 130), -1);
                for (var k = 0; k < 2; k++)
                {
                    var x = k == 0 ? 0.27 : 0.73;
                    var cabeceo = k == 0 ? Math.Sin(t * 6) * 0.006 : 0;
                    Cv2.Ellipse(f, P(x, 0.66), new Size(L(0.14), L(0.2)), 0, 180, 360, k == 0 ? acento : new Scalar(110, 80, 60), -1, LineTypes.AntiAlias);
                    Cv2.Circle(f, P(x, 0.47 + cabeceo), L(0.08), Piel, -1, LineTypes.AntiAlias);
                }
                Cv2.Line(f, P(0.45, 0.68), P(0.38, 0.55), Negro, L(0.012));
                Cv2.Circle(f, P(0.38, 0.54), L(0.025), new Scalar(60, 60, 60), -1, LineTypes.AntiAlias);
                for (var k = 1; k <= 3; k++)
                {
                    // The waves are 0.05 apart and wrap at 0.15, so the three stay evenly spaced.
                    // Each grows for 1.5 seconds and starts again at the microphone.
                    var r = (t * 0.1 + k * 0.05) % 0.15;
                    Cv2.Ellipse(f, P(0.38, 0.54), new Size(L(0.04 + r), L(0.04 + r)), 0, -60, 60, Blanco, L(0.005), LineTypes.AntiAlias);
                }
                break;
            }
            case Escena.Esqueleto:
            {
                // A dinosaur skeleton drawn bone by bone.
                (double, double, double, double)[] huesos =
                [
                    (0.2, 0.45, 0.45, 0.42), (0.45, 0.42, 0.7, 0.48), (0.7, 0.48, 0.9, 0.62), (0.2, 0.45, 0.12, 0.38), (0.12, 0.38, 0.05, 0.42),
                    (0.35, 0.44, 0.33, 0.62), (0.33, 0.62, 0.36, 0.75), (0.55, 0.45, 0.57, 0.63), (0.57, 0.63, 0.54, 0.75), (0.25, 0.44, 0.26, 0.52),
                ];
                // One bone at the start and another each half second, in array order, until all
                // ten show at 4.5 seconds. The bones must therefore be listed in the order they
                // should appear.
                var visibles = Math.Min(huesos.Length, (int)(t * 2) + 1);
                for (var k = 0; k < visibles; k++)
                {
                    var (x0, y0, x1, y1) = huesos[k];
                    Cv2.Line(f, P(x0, y0), P(x1, y1), Blanco, L(0.022), LineTypes.AntiAlias);
                    Cv2.Circle(f, P(x1, y1), L(0.016), Blanco, -1, LineTypes.AntiAlias);
                }
                // One rib per visible bone, up to eight, so the ribs are complete at 3.5 seconds.
                // The skull outline and the ground below are there from the first frame.
                for (var k = 0; k < Math.Min(8, visibles); k++) Cv2.Line(f, P(0.4 + k * 0.03, 0.43), P(0.41 + k * 0.03, 0.52), new Scalar(210, 210, 210), L(0.008), LineTypes.AntiAlias);
                Cv2.Ellipse(f, P(0.12, 0.38), new Size(L(0.08), L(0.05)), -15, 0, 360, Blanco, L(0.01), LineTypes.AntiAlias);
                Cv2.Line(f, P(0.02, 0.78), P(0.98, 0.78), new Scalar(80, 120, 150), L(0.01));
                break;
            }
            case Escena.Rugido:
            {
                // A head with open jaws and rings of sound.
                var abre = 8 + 14 * Math.Abs(Math.Sin(t * 2));
                // The jaws turn by the same angle, 8 to 22 degrees, in opposite directions, so the
                // mouth opens on the right, where the rings come out.
                Cv2.Ellipse(f, P(0.42, 0.45), new Size(L(0.25), L(0.12)), -abre, 0, 360, new Scalar(60, 120, 80), -1, LineTypes.AntiAlias);
                Cv2.Ellipse(f, P(0.42, 0.53), new Size(L(0.22), L(0.07)), abre, 0, 360, new Scalar(50, 100, 70), -1, LineTypes.AntiAlias);
                Cv2.Circle(f, P(0.32, 0.41), L(0.025), new Scalar(40, 220, 255), -1, LineTypes.AntiAlias);
                for (var k = 0; k < 4; k++)
                {
                    // Four rings 0.1 apart wrap at 0.4, so their spacing holds. Each grows from
                    // 0.05 to 0.45 of the width in 1.6 seconds.
                    var r = ((t * 0.25 + k * 0.1) % 0.4) + 0.05;
                    Cv2.Ellipse(f, P(0.68, 0.49), new Size(L(r), L(r * 1.2)), 0, -50, 50, acento, L(0.012), LineTypes.AntiAlias);
                }
                break;
            }
            case Escena.Museo:
            {
                // A museum front with columns and visitors walking past.
                Cv2.FillConvexPoly(f, new[] { P(0.1, 0.3), P(0.5, 0.18), P(0.9, 0.3) }, new Scalar(200, 210, 215), LineTypes.AntiAlias);
                Cv2.Rectangle(f, new Rect(P(0.1, 0.3), new Size(L(0.8), L(0.04))), new Scalar(190, 200, 205), -1);
                for (var k = 0; k < 5; k++) Cv2.Rectangle(f, new Rect(P(0.15 + k * 0.16, 0.36), new Size(L(0.06), (int)(H * 0.32))), new Scalar(215, 222, 228), -1);
                Cv2.Rectangle(f, new Rect(P(0.08, 0.68), new Size(L(0.84), L(0.04))), new Scalar(170, 180, 185), -1);
                for (var k = 0; k < 4; k++)
                {
                    // Runs from -0.1 to 1.1, so a visitor jumps back to the start while outside
                    // the picture. Speeds differ from 0.05 to 0.08 widths per second, so they
                    // overtake each other.
                    var x = ((k * 0.27 + t * (0.05 + k * 0.01)) % 1.2) - 0.1;
                    // Added to one foot and taken from the other, so the legs swing in opposite
                    // directions; k shifts the phase so that visitors don't step together.
                    var paso = Math.Sin(t * 8 + k) * 0.01;
                    Cv2.Circle(f, P(x, 0.77), L(0.025), Piel, -1, LineTypes.AntiAlias);
                    Cv2.Rectangle(f, new Rect(P(x - 0.025, 0.79), new Size(L(0.05), L(0.1))), k % 2 == 0 ? acento : new Scalar(120, 70, 50), -1);
                    Cv2.Line(f, P(x - 0.01, 0.86), P(x - 0.015 + paso, 0.92), Negro, L(0.01));
                    Cv2.Line(f, P(x + 0.01, 0.86), P(x + 0.015 - paso, 0.92), Negro, L(0.01));
                }
                break;
            }
            default:
            {
                // A presenter waving hello.
                Cv2.Ellipse(f, P(0.5, 0.82), new Size(L(0.24), L(0.3)), 0, 180, 360, acento, -1, LineTypes.AntiAlias);
                Cv2.Circle(f, P(0.5, 0.45), L(0.13), Piel, -1, LineTypes.AntiAlias);
                // Order matters: the head covers the top of the body, and the hair, the upper half
                // of an ellipse, covers the head.
                Cv2.Ellipse(f, P(0.5, 0.4), new Size(L(0.14), L(0.1)), 0, 180, 360, new Scalar(40, 50, 80), -1, LineTypes.AntiAlias);
                Cv2.Circle(f, P(0.45, 0.45), L(0.012), Negro, -1, LineTypes.AntiAlias);
                Cv2.Circle(f, P(0.55, 0.45), L(0.012), Negro, -1, LineTypes.AntiAlias);
                Cv2.Ellipse(f, P(0.5, 0.5), new Size(L(0.05), L(0.03)), 0, 0, 180, Negro, L(0.008), LineTypes.AntiAlias);
                // Swings 0.35 radians, about 20 degrees, to each side of upright, roughly once a
                // second. At 0 the hand is straight above the shoulder.
                var angulo = Math.Sin(t * 6) * 0.35;
                var hombro = P(0.68, 0.62);
                var mano = new Point(hombro.X + (int)(Math.Sin(angulo) * L(0.18)), hombro.Y - (int)(Math.Cos(angulo) * L(0.22)));
                Cv2.Line(f, hombro, mano, acento, L(0.05), LineTypes.AntiAlias);
                Cv2.Circle(f, mano, L(0.04), Piel, -1, LineTypes.AntiAlias);
                break;
            }
        }
    }

    /// <summary>
    /// The point at fraction k from a to b. k isn't clamped: a value below 0 lands before a, which
    /// the clapperboard's first stripe uses.
    /// </summary>
    private static Point Lerp(Point a, Point b, double k) => new(a.X + (b.X - a.X) * k, a.Y + (b.Y - a.Y) * k);
}
