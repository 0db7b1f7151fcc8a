using OpenCvSharp;

namespace Zentrova.Vision.Faces;

/// <summary>
/// The face the virtual camera shows in face mode: a head-and-shoulders portrait drawn with soft
/// shading (eye sockets darker than the cheeks, a lit nose bridge, a shadow under the nose), which is
/// what a frontal face detector keys on, on a plain wall colour that also fills the room behind it.
/// </summary>
public static class VirtualFace
{
    /// <summary>The wall behind the person (BGR); the portrait's own background has the same colour.</summary>
    public static readonly Scalar Wall = new(196, 186, 172);

    /// <summary>Width over height of the portrait.</summary>
    public const double Aspect = 0.8;

    /// <summary>Share of the portrait's width that the face (cheek to cheek) covers.</summary>
    public const double FaceShare = 0.5;

    /// <summary>Draws the portrait, <paramref name="width"/> pixels wide (BGR).</summary>
    public static Mat Create(int width = 480)
    {
        var w = Math.Max(80, width);
        var h = (int)Math.Round(w / Aspect);
        var m = new Mat(h, w, MatType.CV_8UC3, Wall);
        double S(double f) => f * w;
        Point P(double x, double y) => new((int)Math.Round(S(x)), (int)Math.Round(S(y)));
        Size Z(double a, double b) => new((int)Math.Round(S(a)), (int)Math.Round(S(b)));

        var skin = new Scalar(128, 160, 208);
        var skinDark = new Scalar(96, 122, 170);
        var hair = new Scalar(30, 38, 52);
        var cx = 0.5;
        var cy = 0.52;

        // Shoulders and neck.
        Cv2.Ellipse(m, P(cx, 1.22), Z(0.52, 0.34), 0, 180, 360, new Scalar(120, 70, 40), -1, LineTypes.AntiAlias);
        Cv2.Rectangle(m, P(cx - 0.1, cy + 0.2), P(cx + 0.1, cy + 0.42), skinDark, -1);
        // Hair behind the head, then the face.
        Cv2.Ellipse(m, P(cx, cy - 0.1), Z(0.29, 0.3), 0, 0, 360, hair, -1, LineTypes.AntiAlias);
        Cv2.Ellipse(m, P(cx, cy + 0.02), Z(0.25, 0.32), 0, 0, 360, skin, -1, LineTypes.AntiAlias);
        // Fringe over the forehead.
        Cv2.Ellipse(m, P(cx, cy - 0.24), Z(0.26, 0.13), 0, 180, 360, hair, -1, LineTypes.AntiAlias);
        Cv2.Rectangle(m, P(cx - 0.26, cy - 0.25), P(cx + 0.26, cy - 0.2), hair, -1);

        using (var shade = new Mat(h, w, MatType.CV_8UC3, Scalar.All(0)))
        {
            // Eye sockets and the sides of the nose in shadow, the nose bridge and cheeks lit.
            Cv2.Ellipse(shade, P(cx - 0.105, cy - 0.07), Z(0.085, 0.05), 0, 0, 360, Scalar.All(70), -1);
            Cv2.Ellipse(shade, P(cx + 0.105, cy - 0.07), Z(0.085, 0.05), 0, 0, 360, Scalar.All(70), -1);
            Cv2.Ellipse(shade, P(cx, cy + 0.11), Z(0.06, 0.025), 0, 0, 360, Scalar.All(60), -1);
            Cv2.GaussianBlur(shade, shade, new Size(0, 0), S(0.02));
            Cv2.Subtract(m, shade, m);
        }
        using (var light = new Mat(h, w, MatType.CV_8UC3, Scalar.All(0)))
        {
            Cv2.Ellipse(light, P(cx, cy - 0.01), Z(0.025, 0.09), 0, 0, 360, Scalar.All(40), -1);
            Cv2.Ellipse(light, P(cx - 0.13, cy + 0.07), Z(0.06, 0.04), 0, 0, 360, Scalar.All(22), -1);
            Cv2.Ellipse(light, P(cx + 0.13, cy + 0.07), Z(0.06, 0.04), 0, 0, 360, Scalar.All(22), -1);
            Cv2.GaussianBlur(light, light, new Size(0, 0), S(0.02));
            Cv2.Add(m, light, m);
        }

        // Eyebrows, eyes, nostrils, mouth.
        foreach (var side in new[] { -1.0, 1.0 })
        {
            var ex = cx + side * 0.105;
            Cv2.Ellipse(m, P(ex, cy - 0.115), Z(0.065, 0.025), 0, 200, 340, hair, (int)Math.Max(2, S(0.018)), LineTypes.AntiAlias);
            Cv2.Ellipse(m, P(ex, cy - 0.065), Z(0.05, 0.022), 0, 0, 360, new Scalar(235, 240, 245), -1, LineTypes.AntiAlias);
            Cv2.Circle(m, P(ex, cy - 0.065), (int)Math.Round(S(0.021)), new Scalar(60, 70, 90), -1, LineTypes.AntiAlias);
            Cv2.Circle(m, P(ex, cy - 0.065), (int)Math.Round(S(0.01)), new Scalar(15, 15, 15), -1, LineTypes.AntiAlias);
            Cv2.Ellipse(m, P(ex, cy - 0.065), Z(0.05, 0.022), 0, 180, 360, new Scalar(40, 45, 60), (int)Math.Max(1, S(0.006)), LineTypes.AntiAlias);
            Cv2.Circle(m, P(cx + side * 0.022, cy + 0.09), (int)Math.Round(S(0.009)), new Scalar(50, 60, 90), -1, LineTypes.AntiAlias);
        }
        Cv2.Ellipse(m, P(cx, cy + 0.18), Z(0.075, 0.028), 0, 0, 360, new Scalar(70, 70, 150), -1, LineTypes.AntiAlias);
        Cv2.Line(m, P(cx - 0.07, cy + 0.18), P(cx + 0.07, cy + 0.18), new Scalar(40, 40, 90), (int)Math.Max(1, S(0.006)), LineTypes.AntiAlias);

        Cv2.GaussianBlur(m, m, new Size(0, 0), Math.Max(0.8, S(0.003)));
        return m;
    }

    /// <summary>The wall behind the person, for the room the virtual camera shows around the portrait.</summary>
    public static Mat Room(int width, int height)
    {
        var m = new Mat(height, width, MatType.CV_8UC3, Wall);
        // A little light from the top, like a lamp above a desk.
        using var grad = new Mat(height, width, MatType.CV_8UC3, Scalar.All(0));
        for (var y = 0; y < height; y += 4)
            Cv2.Rectangle(grad, new Point(0, y), new Point(width, y + 4), Scalar.All(18.0 * y / height), -1);
        Cv2.Subtract(m, grad, m);
        return m;
    }
}
