/*
 * Draws each effect on the graphics card into an off-screen target, computes the same effect on
 * the processor, and measures how far the two pictures differ. Run does the whole job: it opens a
 * hidden window, uploads the test card, loops over the effect names and releases everything at the
 * end. Compare supplies the two figures held against the limits, and Png encodes the pictures when
 * a folder is given.
 */
using System.Globalization;
using Raylib_cs;
using Zentrova.Desktop.Rendering;
using Zentrova.Engine.Rendering.Effects;

namespace Zentrova.Desktop.Hosting;

/// <summary>
/// Instead of the app: runs every image effect's shader once over the test card and compares the
/// picture with the effect's CPU reference. Prints one line per effect and a summary; the exit code is
/// 0 when every effect is within the tolerance.
/// </summary>
internal static class EffectsCheck
{
    /// <summary>
    /// Side in pixels of the card, the target and both results, which makes each buffer 160 x 160 x
    /// 4 = 102400 bytes.
    /// </summary>
    public const int Size = 160;
    /// <summary>
    /// Both versions get the same moment, so effects that move with time can be compared.
    /// </summary>
    public const float Time = 1.25f;

    /// <summary>Mean difference per channel (0..255) an effect may show.</summary>
    public const double MeanLimit = 2.5;

    /// <summary>Share of pixels that may differ by more than <see cref="FarOff"/> in a channel.</summary>
    public const double FarShareLimit = 0.02;

    /// <summary>
    /// A channel difference of 24 still counts as near, 25 as far.
    /// </summary>
    public const int FarOff = 24;

    /// <summary>
    /// Returns 0 when all effects pass and 1 otherwise. A null folder means no pictures are
    /// written.
    /// </summary>
    public static unsafe int Run(string? folder)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Hidden, but still needed: shaders and textures require its graphics context.
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(Size, Size, "Zentrova: efectos");
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("No se pudo abrir la ventana (¿hay un servidor gráfico?).");
        if (folder is not null) Directory.CreateDirectory(folder);
        var card = EffectTestCard.Build(Size, Size);
        var failed = 0;
        using var effects = new EffectShaders();
        Texture2D source;
        fixed (byte* p = card)
        {
            // The pointer is valid only inside the fixed block, which is enough because loading
            // the texture uploads the pixels.
            var image = new Image { Data = p, Width = Size, Height = Size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            source = Raylib.LoadTextureFromImage(image);
        }
        Raylib.SetTextureFilter(source, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(source, TextureWrap.Clamp);
        var target = Raylib.LoadRenderTexture(Size, Size);
        var expected = new byte[card.Length];
        try
        {
            foreach (var name in ImageEffects.Names)
            {
                Raylib.BeginTextureMode(target);
                // An effect that draws nothing leaves plain magenta, which shows up in the
                // comparison.
                Raylib.ClearBackground(Color.Magenta);
                var compiled = effects.Draw(name, source, Size, Size, Time);
                Raylib.EndTextureMode();
                var shot = Raylib.LoadImageFromTexture(target.Texture);
                // Copied into a managed array before UnloadImage frees the native pixels.
                var gpu = new ReadOnlySpan<byte>(shot.Data, Size * Size * 4).ToArray();
                Raylib.UnloadImage(shot);

                ImageEffects.Apply(name, card, Size, Size, expected, Time);
                var (mean, farShare) = Compare(gpu, expected);
                // A shader that does not compile fails even if the picture happens to be close.
                var ok = compiled && mean <= MeanLimit && farShare <= FarShareLimit;
                if (!ok) failed++;
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"efecto {name}: {(ok ? "bien" : "MAL")}, diferencia media {mean:0.00}, píxeles lejanos {farShare * 100:0.00}%{(compiled ? "" : ", no compila")}"));
                if (folder is not null)
                {
                    File.WriteAllBytes(Path.Combine(folder, name + ".png"), Png(gpu));
                    File.WriteAllBytes(Path.Combine(folder, name + ".cpu.png"), Png(expected));
                }
            }
        }
        finally
        {
            Raylib.UnloadRenderTexture(target);
            Raylib.UnloadTexture(source);
            // Shaders are released while the context still exists. The using declaration calls
            // Dispose again on leaving, so it must bear a second call.
            effects.Dispose();
            Raylib.CloseWindow();
        }
        Console.WriteLine($"efectos comprobados: {ImageEffects.Names.Count - failed} de {ImageEffects.Names.Count} dentro de la tolerancia");
        return failed == 0 ? 0 : 1;
    }

    /// <summary>
    /// Ignores alpha. The mean covers all colour channels, while a pixel counts as far once, by its
    /// worst channel: differences of 0, 30 and 3 add 33 to the sum and one far pixel. Both arrays
    /// must be equally long.
    /// </summary>
    private static (double Mean, double FarShare) Compare(byte[] a, byte[] b)
    {
        long sum = 0;
        var far = 0;
        for (var i = 0; i < a.Length; i += 4)
        {
            var worst = 0;
            for (var c = 0; c < 3; c++)
            {
                var d = Math.Abs(a[i + c] - b[i + c]);
                sum += d;
                worst = Math.Max(worst, d);
            }
            if (worst > FarOff) far++;
        }
        var pixels = a.Length / 4;
        // The divisors are doubles to avoid whole-number division. With 25600 pixels, the 2% limit
        // allows 512 far ones.
        return (sum / (pixels * 3.0), far / (double)pixels);
    }

    private static byte[] Png(byte[] bottomUp)
    {
        var t = new Zentrova.Engine.Media.Texture2D(Size, Size);
        // Reinterprets each four bytes as one colour, so the array must hold exactly Size x Size
        // pixels.
        t.SetPixels32(System.Runtime.InteropServices.MemoryMarshal.Cast<byte, Zentrova.Engine.Mathematics.Color32>(bottomUp).ToArray());
        return t.EncodeToPng();
    }
}
