using System.Diagnostics;
using Raylib_cs;
using Zentrova.Engine.Logging;
using Zentrova.Engine.UI;

namespace Zentrova.Desktop.Rendering;

/// <summary>
/// The TrueType fonts the UI draws with, found through fontconfig and loaded with every glyph of
/// Latin-1 (Spanish accents, ñ, ¿, ¡) plus typographic quotes, dashes and the euro sign. When no font
/// file is found, raylib's built-in font is used and the log says so.
/// </summary>
public sealed class FontSet : ITextMeasurer, IDisposable
{
    // Glyphs are rasterised large and scaled down with bilinear filtering and mipmaps.
    private const int BaseSize = 64;
    private readonly bool _ownsFonts;

    public FontSet(EngineLog log)
    {
        var codepoints = Codepoints();
        var regular = FindFontFile("DejaVu Sans");
        var bold = FindFontFile("DejaVu Sans:bold");
        if (regular is null)
        {
            log.Warning("Fuentes: no se encontró ninguna fuente TrueType (fc-match); se usa la fuente básica de raylib, sin acentos.");
            Regular = Bold = Raylib.GetFontDefault();
            return;
        }
        Regular = Load(regular, codepoints);
        Bold = bold is not null && bold != regular ? Load(bold, codepoints) : Regular;
        _ownsFonts = true;
        log.Info($"Fuentes: {Path.GetFileName(regular)}{(bold is not null && bold != regular ? ", " + Path.GetFileName(bold) : "")}");
    }

    public Font Regular { get; }
    public Font Bold { get; }

    public Font For(FontStyle style) => style is FontStyle.Bold or FontStyle.BoldAndItalic ? Bold : Regular;

    public float MeasureWidth(string text, int start, int length, float fontSize, FontStyle style)
    {
        if (length <= 0) return 0;
        var part = start == 0 && length == text.Length ? text : text.Substring(start, length);
        return Raylib.MeasureTextEx(For(style), part, fontSize, Spacing(fontSize)).X;
    }

    public float LineHeight(float fontSize) => fontSize * 1.2f;

    public static float Spacing(float fontSize) => fontSize / 40f;

    /// <summary>The file fontconfig picks for <paramref name="pattern"/>, or null when there is none.</summary>
    public static string? FindFontFile(string pattern)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add("%{file}");
            psi.ArgumentList.Add(pattern);
            using var p = Process.Start(psi);
            if (p is null) return null;
            var path = p.StandardOutput.ReadToEnd().Trim();
            p.WaitForExit(5000);
            return path.Length > 0 && File.Exists(path) &&
                   (path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".otf", StringComparison.OrdinalIgnoreCase))
                ? path
                : null;
        }
        catch (Exception)
        {
            // No fontconfig on this machine: the caller falls back.
            return null;
        }
    }

    public static int[] Codepoints()
    {
        var list = new List<int>();
        for (var c = 32; c <= 126; c++) list.Add(c);
        for (var c = 160; c <= 255; c++) list.Add(c);
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2192, 0x2605, 0x2606, 0x25B6, 0x25C0, 0x2713]);
        return list.ToArray();
    }

    private static Font Load(string path, int[] codepoints)
    {
        var font = Raylib.LoadFontEx(path, BaseSize, codepoints, codepoints.Length);
        Raylib.GenTextureMipmaps(ref font.Texture);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        return font;
    }

    public void Dispose()
    {
        if (!_ownsFonts) return;
        if (Bold.Texture.Id != Regular.Texture.Id) Raylib.UnloadFont(Bold);
        Raylib.UnloadFont(Regular);
    }
}
