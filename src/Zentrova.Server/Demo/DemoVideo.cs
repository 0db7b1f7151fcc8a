/*
 * Makes one clip for each channel of four categories and sets the channel members that tell where
 * the video is and how its plane lies. Contribute chooses size, style and sound by category, and
 * WriteVideo draws the frames: a Trailer for ordinary clips, its own shapes for chroma and 360
 * ones. All frames of a clip are drawn into one reused Mat, so each must be repainted completely.
 * DemoVideoCalidades also calls WriteVideo, and DemoStories shares the FourCc constant.
 */
using System.Globalization;
using OpenCvSharp;
using Zentrova.Server.Channels;

namespace Zentrova.Server.Demo;

/// <summary>
/// Videos on the marker (flat, chroma-keyed, 360 and the sheet's), written as MPEG-4 with OpenCV, with
/// a sound track of their own (music, or running water for the 360 waterfall).
/// </summary>
internal sealed class DemoVideo : IDemoContributor
{
    public const string FourCc = "mp4v";

    /// <summary>The frame code: bits, and the side of each square in pixels.</summary>
    public const int CodeBits = 16, CodeSquare = 24;

    public string Name => "videos";

    /// <summary>
    /// Must stay below the 11 of DemoVideoCalidades, which overwrites the videolink set here for
    /// one channel; run the other way round, the plain address would win.
    /// </summary>
    public int Order => 10;

    public void Contribute(DemoContext ctx)
    {
        // Category 12 is the 360 view, twice as wide as high; 15 is the chroma clip, 4 the sheet,
        // and 1 takes the plain defaults.
        foreach (var c in ctx.OfCategory(1, 12, 15, 4))
        {
            var file = $"filestream/{c.Id}/{c.Id}.mp4";
            // The sheet's plane is square (whole numbers only), so its video is too.
            var size = c.Category == 12
                ? (ctx.Quick ? new Size(256, 128) : new Size(1280, 640))
                : c.Category == 4 ? (ctx.Quick ? new Size(96, 96) : new Size(480, 480))
                : (ctx.Quick ? new Size(160, 90) : new Size(640, 360));
            // 120 frames at 24 per second give 5 seconds, 12 give half a second. The sound step
            // gets its length from the same count, so picture and sound end together.
            var frames = ctx.Quick ? 12 : 120;
            var chroma = c.Category == 15;
            WriteVideo(ctx.ContentPath(file), size, frames, 24, c.Name, DemoContext.RandomFor(c.Id), chroma, c.Category == 12);
            // Needs the finished file: WriteVideo has disposed its writer by the time it returns,
            // which closes the video.
            DemoSonido.Sonorizar(ctx.Report, ctx.ContentPath(file), frames / 24.0, DemoContext.RandomFor(c.Id + ".sonido"), null,
                c.Category == 12 ? DemoSonido.Ambiente.Agua : DemoSonido.Ambiente.Musica);
            c["videolink"] = DemoContext.TreeAddress(file);
            // The plane lies on the marker, 16:9, slightly raised; the sheet keeps whole numbers because
            // the app reads its video with the device's own number format.
            var (pos, rot, scale) = c.Category == 4
                ? (("0", "0", "0"), ("90", "0", "0"), ("1", "1", "1"))
                : (("0", "0.01", "0"), ("90", "0", "0"), ("1", "0.5625", "1"));
            (c["pos_x"], c["pos_y"], c["pos_z"]) = pos;
            (c["rot_x"], c["rot_y"], c["rot_z"]) = rot;
            (c["scale_x"], c["scale_y"], c["scale_z"]) = scale;
            (c["color_r"], c["color_g"], c["color_b"]) = chroma ? ("0", "255", "0") : ("0", "0", "0");
            c["croma"] = chroma ? "1" : "0";
            c["treeshold"] = chroma ? "0.4" : "0";
            c["slop"] = chroma ? "0.2" : "0";
            if (c.Category == 4) c["use_video"] = "1";
        }
    }

    /// <summary>A short animated clip: moving shapes and the title; chroma clips put a figure on pure green.</summary>
    /// <param name="frameCode">Stamps each frame's number as 16 black or white squares along the top (for measurements).</param>
    public static void WriteVideo(string path, Size size, int frames, double fps, string title, Random rng, bool chroma, bool equirect, bool frameCode = false)
    {
        using var writer = new VideoWriter(path, FourCC.FromString(FourCc), fps, size);
        // OpenCV reports a file or codec it cannot open through IsOpened, so without this check
        // the frames would be lost silently.
        if (!writer.IsOpened()) throw new InvalidOperationException($"no se puede escribir el video {path}");
        // The order of draws from rng is part of the result: an added or removed draw shifts all
        // later colours and star positions. DemoVideoCalidades passes a generator with the same
        // key for each quality to get the same film at four sizes.
        var bg = chroma ? new Scalar(0, 255, 0) : MarkerArt.RandomColor(rng, 30, 120);
        var accent = MarkerArt.RandomColor(rng, 150, 255);
        var text = MarkerArt.Ascii(title);
        using var frame = new Mat(size, MatType.CV_8UC3);
        using var trailer = chroma || equirect ? null : new Trailer(size, text, rng);
        for (var f = 0; f < frames; f++)
        {
            // Runs from 0 on the first frame to exactly 1 on the last, which the trailer's timings
            // count on. Max avoids dividing by zero in a one-frame clip.
            var t = f / (double)Math.Max(1, frames - 1);
            if (trailer is not null)
            {
                trailer.Draw(frame, t);
                Stamp(frame, f, frameCode);
                writer.Write(frame);
                continue;
            }
            frame.SetTo(bg);
            if (equirect)
            {
                // Sky, ground and a drifting horizon grid, so turning the view shows motion.
                using (var sky = frame[new Rect(0, 0, size.Width, size.Height / 2)]) sky.SetTo(new Scalar(200, 150, 90));
                using (var ground = frame[new Rect(0, size.Height / 2, size.Width, size.Height / 2)]) ground.SetTo(new Scalar(60, 120, 70));
                for (var k = 0; k < 12; k++)
                {
                    var x = (int)((k / 12.0 + t * 0.1) % 1.0 * size.Width);
                    Cv2.Line(frame, new Point(x, 0), new Point(x, size.Height), new Scalar(255, 255, 255), 1);
                }
            }
            // The ball crosses from 20% to 80% of the width while bobbing twice between 30% and
            // 70% of the height.
            var cx = (int)(size.Width * (0.2 + 0.6 * t));
            var cy = (int)(size.Height * (0.5 + 0.2 * Math.Sin(t * Math.PI * 4)));
            if (chroma)
            {
                // Angles 180 to 360 fill the upper half of the ellipse, since y points down. At
                // height 360 the shoulders reach up to y = 150 and the head down to 165, so they
                // join.
                Cv2.Ellipse(frame, new Point(size.Width / 2, size.Height * 3 / 4), new Size(size.Width / 8, size.Height / 3), 0, 180, 360, new Scalar(120, 60, 160), -1, LineTypes.AntiAlias);
                Cv2.Circle(frame, new Point(size.Width / 2, size.Height / 3), size.Height / 8, new Scalar(150, 190, 230), -1, LineTypes.AntiAlias);
                Cv2.Circle(frame, new Point(cx, cy / 2), size.Height / 16, accent, -1, LineTypes.AntiAlias);
            }
            else
            {
                Cv2.Circle(frame, new Point(cx, cy), Math.Max(4, size.Height / 6), accent, -1, LineTypes.AntiAlias);
                Cv2.Rectangle(frame, new Rect(size.Width - cx - size.Width / 10, size.Height / 5, size.Width / 6, size.Height / 6), new Scalar(255, 255, 255), -1);
            }
            var scale = size.Height / 300.0;
            Cv2.PutText(frame, text, new Point(size.Width / 20, size.Height - size.Height / 10), HersheyFonts.HersheyDuplex, scale, chroma ? new Scalar(40, 40, 40) : new Scalar(255, 255, 255), Math.Max(1, (int)(scale * 2)), LineTypes.AntiAlias);
            // The invariant culture keeps the decimal point on a machine set to Spanish: frame 60
            // reads "2.5 s".
            Cv2.PutText(frame, (f / fps).ToString("0.0", CultureInfo.InvariantCulture) + " s", new Point(size.Width / 20, size.Height / 8), HersheyFonts.HersheySimplex, scale * 0.8, new Scalar(255, 255, 255), 1, LineTypes.AntiAlias);
            Stamp(frame, f, frameCode);
            writer.Write(frame);
        }
    }

    /// <summary>
    /// Bit 0 is the leftmost square: frame 5 gives white, black, white, then black. Black squares
    /// are painted too, so the picture beneath cannot be read as a bit. It must come after all
    /// other drawing, and the frame needs 16 × 24 = 384 pixels of width to show the whole code.
    /// </summary>
    private static void Stamp(Mat frame, int f, bool frameCode)
    {
        if (!frameCode) return;
        for (var bit = 0; bit < CodeBits; bit++)
            Cv2.Rectangle(frame, new Rect(bit * CodeSquare, 0, CodeSquare, CodeSquare), ((f >> bit) & 1) == 1 ? Scalar.All(255) : Scalar.All(0), -1);
    }

    /// <summary>
    /// A film trailer in miniature: a dusk sky with stars, a sun rising behind three ranges of hills that
    /// drift at their own pace, a car driving along the road, and the title cards a trailer shows
    /// ("ZENTROVA PRESENTA", the title, "MUY PRONTO"), between cinema bars. Colours follow the channel.
    /// </summary>
    private sealed class Trailer : IDisposable
    {
        private readonly Size _size;
        private readonly string _title;
        private readonly Mat _sky;
        /// <summary>
        /// Scratch picture shared by the sun's halo and the title cards. Each use first copies the
        /// current frame into it, so nothing may be kept here between blends.
        /// </summary>
        private readonly Mat _overlay;
        /// <summary>
        /// X and Y are fractions of the frame, so the stars keep their places at any size; Phase is
        /// in radians and makes them twinkle out of step.
        /// </summary>
        private readonly (double X, double Y, double Phase)[] _stars;
        private readonly Scalar[] _hills;
        private readonly Scalar _car;
        private readonly double _phase;

        public Trailer(Size size, string title, Random rng)
        {
            _size = size;
            _title = title.ToUpperInvariant();
            // The hour of the sky follows the channel: a warm or a cooler dusk.
            var warm = rng.NextDouble();
            var top = new Scalar(70 + 40 * warm, 25, 15);
            var horizon = new Scalar(60 + 60 * (1 - warm), 120 + 50 * warm, 235);
            _sky = new Mat(size, MatType.CV_8UC3);
            for (var y = 0; y < size.Height; y++)
            {
                // The exponent holds the dark upper colour for longer: halfway down, k is 0.38
                // instead of 0.5.
                var k = Math.Pow(y / (double)Math.Max(1, size.Height - 1), 1.4);
                var c = new Scalar(Lerp(top.Val0, horizon.Val0, k), Lerp(top.Val1, horizon.Val1, k), Lerp(top.Val2, horizon.Val2, k));
                Cv2.Rectangle(_sky, new Rect(0, y, size.Width, 1), c, -1);
            }
            _overlay = new Mat(size, MatType.CV_8UC3);
            _stars = Enumerable.Range(0, 70).Select(_ => (rng.NextDouble(), rng.NextDouble() * 0.45, rng.NextDouble() * Math.PI * 2)).ToArray();
            var tint = MarkerArt.RandomColor(rng, 0, 40);
            // Ordered far to near, matching the layer index in Draw.
            _hills =
            [
                new Scalar(110 + tint.Val0, 80 + tint.Val1, 90 + tint.Val2),
                new Scalar(70 + tint.Val0, 55 + tint.Val1, 50 + tint.Val2),
                new Scalar(35, 30, 28),
            ];
            _car = MarkerArt.RandomColor(rng, 60, 230);
            _phase = rng.NextDouble() * Math.PI * 2;
        }

        /// <summary>
        /// Paints from back to front, so the order of the blocks is what hides the sun behind the
        /// hills and puts the bars over everything. The frame must have the size given to the
        /// constructor, because blending needs equal pictures.
        /// </summary>
        public void Draw(Mat frame, double t)
        {
            int w = _size.Width, h = _size.Height;
            _sky.CopyTo(frame);
            var sunRise = Smooth(t);

            foreach (var (sx, sy, ph) in _stars)
            {
                // Twinkles between 0.1 and 1, then fades to a fifth of that as the sun rises. The
                // grey below therefore stays within 120 and 255.
                var glow = (0.55 + 0.45 * Math.Sin(ph + t * 14)) * (1 - 0.8 * sunRise);
                var v = 120 + 135 * glow;
                Cv2.Circle(frame, new Point((int)(sx * w), (int)(sy * h)), Math.Max(1, h / 240), new Scalar(v, v, v), -1, LineTypes.AntiAlias);
            }

            // The sun climbs behind the far hills, with a soft halo.
            var sun = new Point((int)(w * 0.68), (int)(h * (0.78 - 0.38 * sunRise)));
            // Blending a copy that differs only inside the circle tints just that circle, by 25%.
            frame.CopyTo(_overlay);
            Cv2.Circle(_overlay, sun, h / 5, new Scalar(150, 220, 255), -1, LineTypes.AntiAlias);
            Cv2.AddWeighted(_overlay, 0.25, frame, 0.75, 0, frame);
            Cv2.Circle(frame, sun, h / 10, new Scalar(170, 235, 255), -1, LineTypes.AntiAlias);

            // Three ranges of hills, the nearer the faster.
            for (var layer = 0; layer < 3; layer++)
            {
                var baseY = h * (0.62 + 0.1 * layer);
                var amp = h * (0.07 - 0.015 * layer);
                var freq = (2.2 + 1.3 * layer) * Math.PI / w;
                // Over the clip the layers move 0.15, 0.5 and 0.85 of the width, which gives the
                // depth.
                var shift = t * w * (0.15 + 0.35 * layer) + _phase * (layer + 1) * 40;
                // One point every 8 pixels plus two bottom corners that close the shape. Width 640
                // needs 83: indexes 0 to 80 for the ridge, 81 and 82 for the corners.
                var points = new Point[w / 8 + 3];
                for (var i = 0; i <= w / 8; i++)
                {
                    var x = i * 8;
                    var y = baseY - amp * (Math.Sin((x + shift) * freq) + 0.4 * Math.Sin((x + shift) * freq * 2.7 + layer));
                    points[i] = new Point(x, (int)y);
                }
                points[^2] = new Point(w, h);
                points[^1] = new Point(0, h);
                Cv2.FillPoly(frame, [points], _hills[layer], LineTypes.AntiAlias);
            }

            // The road, its dashes running towards the viewer, and a car along it.
            var bar = h / 11;
            var roadY = (int)(h * 0.79);
            var roadBottom = h - bar;
            Cv2.Rectangle(frame, new Rect(0, roadY, w, h - roadY), new Scalar(45, 45, 50), -1);
            var dash = Math.Max(6, w / 16);
            // Two dash lengths make one period, so the remainder is enough. Starting at -offset
            // lets a dash slide out at the left edge instead of vanishing.
            var offset = (int)(t * w * 1.5) % (dash * 2);
            for (var x = -offset; x < w; x += dash * 2)
                Cv2.Rectangle(frame, new Rect(x, (roadY + roadBottom) / 2, dash, Math.Max(1, h / 120)), new Scalar(200, 220, 230), -1);
            var carW = w / 7;
            // Goes from -carW to w + carW, so the car is outside the picture at both ends.
            var carX = (int)(-carW + (w + 2 * carW) * t);
            var bob = (int)(Math.Sin(t * 60) * h / 360.0);
            var carY = roadY + (roadBottom - roadY) / 3 - h / 22 + bob;
            Cv2.Rectangle(frame, new Rect(carX, carY, carW, h / 22), _car, -1, LineTypes.AntiAlias);
            Cv2.FillPoly(frame, [new[] { new Point(carX + carW / 5, carY), new Point(carX + carW / 3, carY - h / 24), new Point(carX + carW * 3 / 4, carY - h / 24), new Point(carX + carW * 9 / 10, carY) }],
                new Scalar(_car.Val0 * 0.8, _car.Val1 * 0.8, _car.Val2 * 0.8), LineTypes.AntiAlias);
            Cv2.Circle(frame, new Point(carX + carW - 4, carY + h / 60), Math.Max(1, h / 90), new Scalar(160, 240, 255), -1, LineTypes.AntiAlias);
            foreach (var wx in new[] { carX + carW / 4, carX + carW * 3 / 4 })
                Cv2.Circle(frame, new Point(wx, carY + h / 22), Math.Max(2, h / 40), new Scalar(20, 20, 20), -1, LineTypes.AntiAlias);

            // Title cards, each fading in and out.
            var scale = h / 300.0;
            // The three time windows do not overlap, so one card at most is visible.
            Card(frame, "ZENTROVA PRESENTA", scale * 0.7, h * 0.32, Window(t, 0.02, 0.3));
            Card(frame, _title, scale * 1.25, h * 0.36, Window(t, 0.32, 0.72));
            Card(frame, "MUY PRONTO", scale * 1.05, h * 0.3, Window(t, 0.74, 0.98));

            // Cinema bars.
            Cv2.Rectangle(frame, new Rect(0, 0, w, bar), Scalar.All(0), -1);
            Cv2.Rectangle(frame, new Rect(0, h - bar, w, bar), Scalar.All(0), -1);
        }

        /// <summary>
        /// The y is the text's baseline, not its top. Text and shadow go on the copy, and mixing it
        /// back by alpha fades them together while the rest of the frame stays as it was.
        /// </summary>
        private void Card(Mat frame, string text, double scale, double y, double alpha)
        {
            if (alpha <= 0.01) return;
            var thickness = Math.Max(1, (int)(scale * 2));
            var box = Cv2.GetTextSize(text, HersheyFonts.HersheyTriplex, scale, thickness, out _);
            var at = new Point((_size.Width - box.Width) / 2, (int)y);
            frame.CopyTo(_overlay);
            Cv2.PutText(_overlay, text, at + new Point(2, 2), HersheyFonts.HersheyTriplex, scale, Scalar.All(0), thickness + 1, LineTypes.AntiAlias);
            Cv2.PutText(_overlay, text, at, HersheyFonts.HersheyTriplex, scale, new Scalar(235, 245, 255), thickness, LineTypes.AntiAlias);
            Cv2.AddWeighted(_overlay, alpha, frame, 1 - alpha, 0, frame);
        }

        /// <summary>0 outside [from, to], 1 inside, with short fades at both ends.</summary>
        private static double Window(double t, double from, double to)
        {
            const double fade = 0.06;
            if (t < from || t > to) return 0;
            // The nearer end decides: the first card at t = 0.05 has (0.05 - 0.02) / 0.06 = 0.5. A
            // window shorter than two fades, 0.12, would not reach 1.
            return Math.Min(1, Math.Min((t - from) / fade, (to - t) / fade));
        }

        /// <summary>
        /// Starts and stops gently: 0, 0.5 and 1 map to themselves, while 0.25 gives 0.16.
        /// </summary>
        private static double Smooth(double t) => t * t * (3 - 2 * t);

        private static double Lerp(double a, double b, double k) => a + (b - a) * k;

        /// <summary>
        /// Both pictures hold native memory and belong to this object; WriteVideo disposes it once
        /// the last frame is written.
        /// </summary>
        public void Dispose()
        {
            _sky.Dispose();
            _overlay.Dispose();
        }
    }
}
