using OpenCvSharp;
using Zentrova.Server;
using Zentrova.Server.Demo;
using Zentrova.Server.Recognition;
using Zentrova.Vision.Recognition;

namespace Zentrova.Bench;

/// <summary>
/// Writes hard photographs of a demo channel's printed card, for scripted app runs with --camera FILE:
/// the card among clutter and the card under dim, coloured light.
/// Usage: recognition-photos OUTDIR [CHANNEL-ID]
/// </summary>
public sealed class RecognitionPhotosBench : IBench
{
    public string Name => "recognition-photos";

    public string Description => "writes photographs of a demo card among clutter and under dim coloured light: OUTDIR [CHANNEL-ID]";

    public int Run(string[] args)
    {
        if (args.Length < 1)
        {
            Console.Error.WriteLine("usage: recognition-photos OUTDIR [CHANNEL-ID]");
            return 2;
        }
        var output = Directory.CreateDirectory(args[0]).FullName;
        var id = args.Length > 1 ? args[1] : DemoIds.Dinosaurio3D;
        var folder = Path.Combine(Path.GetTempPath(), "recog-photos-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            // The demo store draws the markers; the card printed is the channel's own marker picture.
            var options = new ContentServerOptions { DataFolder = folder, ChannelPort = 0, QuizPort = 0, FilesPort = 0, Demo = true };
            using var loggers = Microsoft.Extensions.Logging.LoggerFactory.Create(_ => { });
            using (var host = new ContentServerHost(options, loggers) { DemoQuick = true })
                host.StartAsync().GetAwaiter().GetResult();
            using var card = Cv2.ImRead(RecognitionService.MarkerPath(options.ContentFolder, id));
            if (card.Empty()) throw new InvalidOperationException($"no marker picture for channel {id}");
            using (var clutter = PhotoConditions.PhotographAmongClutter(card, 5))
                Write(clutter, Path.Combine(output, $"tarjeta-{id}-entre-objetos.jpg"));
            using (var dim = PhotoConditions.PhotographInDimColouredLight(card, 6))
                Write(dim, Path.Combine(output, $"tarjeta-{id}-luz-tenue.jpg"));
            return 0;
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); }
            catch (IOException) { }
        }
    }

    private static void Write(Mat photo, string path)
    {
        Cv2.ImWrite(path, photo, new ImageEncodingParam(ImwriteFlags.JpegQuality, 88));
        Console.WriteLine(path);
    }
}
