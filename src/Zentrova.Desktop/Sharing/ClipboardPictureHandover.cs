using System.ComponentModel;
using System.Diagnostics;
using Zentrova.Engine.Logging;
using Zentrova.Engine.Shell;

namespace Zentrova.Desktop.Sharing;

/// <summary>
/// Puts a shared picture on the desktop's clipboard (X11, through Debian's xclip), ready to paste into a
/// chat or a mail, as a phone's share sheet would hand it on. Without a display or xclip the picture
/// stays in the pictures folder and the notice says only that.
/// </summary>
internal sealed class ClipboardPictureHandover(EngineLog log) : IPictureHandover
{
    public string? HandOver(string picturePath)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        var xclip = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Select(d => Path.Combine(d, "xclip")).FirstOrDefault(File.Exists);
        if (xclip is null)
        {
            log.Info("Sin xclip la captura no pasa al portapapeles (apt-get install xclip)");
            return null;
        }
        var start = new ProcessStartInfo(xclip)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            CreateNoWindow = true,
        };
        foreach (var a in new[] { "-selection", "clipboard", "-t", "image/png", "-i", picturePath }) start.ArgumentList.Add(a);
        try
        {
            // xclip stays in the background serving the clipboard until something else is copied.
            using var process = Process.Start(start);
            if (process is null) return null;
            process.StandardOutput.BaseStream.CopyToAsync(Stream.Null);
            process.StandardError.BaseStream.CopyToAsync(Stream.Null);
            return "copiada al portapapeles";
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException)
        {
            log.Warning("No se pudo copiar la captura al portapapeles: " + e.Message);
            return null;
        }
    }
}
