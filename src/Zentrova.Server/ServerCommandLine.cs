/*
 * Runs the server program from its arguments and gives back the process exit code. RunAsync splits
 * the arguments with ParseOptions, merges them with the configuration in Options, and hands the
 * result to one command method. Serving starts the host and waits for a stop signal, while the
 * other commands only call the host's Prepare to reach the channel store, do their work and end.
 * Seeding and adding a channel finish with SyncIndex, which must come after the store and the
 * marker files are up to date. Expected failures travel as exceptions to RunAsync, which prints
 * the message and returns 2.
 */
using System.Globalization;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;
using OpenCvSharp;
using Zentrova.Server.Channels;
using Zentrova.Server.Demo;
using Zentrova.Server.Recognition;

namespace Zentrova.Server;

/// <summary>The server's command line: serve, seed, add-channel, print-markers.</summary>
public static class ServerCommandLine
{
    /// <summary>
    /// Printed for a help request or an empty command line, and appended to the error for an
    /// unknown command. Options shown here without a value must also be in the valueless list of
    /// ParseOptions.
    /// </summary>
    private const string Usage =
        """
        zentrova-server COMMAND [options]

          serve          run the content server until Ctrl+C
                         --data DIR --host IP --channel-port N --quiz-port N --files-port N (0 = any free port)
                         --demo (seed the demo catalogue into an empty store) --document-root PATH
          seed           write the demo catalogue into the store (--data DIR, --quick for small files)
          add-channel    publish or replace a channel
                         --id DIGITS --name TEXT --category N --marker PICTURE
                         [--slogan TEXT] [--description TEXT] [--video FILE] [--icon PICTURE] [--cover PICTURE]
                         [--premium] [--recommended] [--photoar] [--set member=value ...]
          print-markers  write sheets of marker pictures as PNG, to print and scan
                         --data DIR [--out FILE.png] [--ids ID,ID,...]

        Settings also come from appsettings.json in the working folder and from ZENTROVA__SERVER__* variables
        (for instance ZENTROVA__SERVER__LOTTERYACCESSKEY for the lottery service's access key).
        """;

    /// <summary>
    /// Returns 0 for success or requested help, 1 when no command was given, and 2 for an unknown
    /// command or a failure caught below.
    /// </summary>
    public static async Task<int> RunAsync(string[] args)
    {
        if (args.Length == 0 || args[0] is "-h" or "--help" or "help")
        {
            Console.WriteLine(Usage);
            return args.Length == 0 ? 1 : 0;
        }
        // Option parsing and configuration binding sit inside the try too, so a bad option ends as
        // one line on standard error instead of a stack trace. Exception types outside the filter
        // still go up to the caller.
        try
        {
            var opts = ParseOptions(args[1..], out var flags, out var sets);
            return args[0] switch
            {
                "serve" => await ServeAsync(Options(opts, flags)),
                "seed" => Seed(Options(opts, flags), flags.Contains("quick")),
                "add-channel" => AddChannel(Options(opts, flags), opts, flags, sets),
                "print-markers" => PrintMarkers(Options(opts, flags), opts),
                _ => Fail($"orden desconocida '{args[0]}'\n\n{Usage}"),
            };
        }
        catch (Exception e) when (e is ArgumentException or IOException or FormatException or InvalidOperationException or UnauthorizedAccessException or System.Data.Common.DbException)
        {
            return Fail(e.Message);
        }
    }

    private static int Fail(string message)
    {
        Console.Error.WriteLine("zentrova-server: " + message);
        return 2;
    }

    /// <summary>
    /// Sorts the arguments into three groups. For example, "--id 42 --premium --set a=1 --set b=2"
    /// gives opts id=42, flags premium, and sets a=1 then b=2. A repeated valued option keeps its
    /// last value, whereas repeated --set entries are collected in order.
    /// </summary>
    private static Dictionary<string, string> ParseOptions(string[] args, out HashSet<string> flags, out List<string> sets)
    {
        // A switch missing from this list would be treated as taking a value and would swallow the
        // argument after it.
        string[] valueless = ["demo", "quick", "premium", "recommended", "photoar"];
        var opts = new Dictionary<string, string>(StringComparer.Ordinal);
        flags = [];
        sets = [];
        for (var i = 0; i < args.Length; i++)
        {
            if (!args[i].StartsWith("--", StringComparison.Ordinal)) throw new ArgumentException($"opción inesperada '{args[i]}'");
            var name = args[i][2..];
            if (valueless.Contains(name))
            {
                flags.Add(name);
                continue;
            }
            if (i + 1 >= args.Length) throw new ArgumentException($"falta el valor de --{name}");
            if (name == "set") sets.Add(args[++i]);
            else opts[name] = args[++i];
        }
        return opts;
    }

    /// <summary>Defaults, then appsettings.json and ZENTROVA__SERVER__* variables, then the command line.</summary>
    public static ContentServerOptions Options(IReadOnlyDictionary<string, string> opts, IReadOnlySet<string> flags)
    {
        // Later sources override earlier ones. The environment prefix is stripped and the
        // remaining double underscores separate levels, so ZENTROVA__SERVER__HOST arrives as
        // Server:Host and binds to Host.
        var config = new ConfigurationBuilder()
            .AddJsonFile(Path.Combine(Directory.GetCurrentDirectory(), "appsettings.json"), optional: true)
            .AddEnvironmentVariables("ZENTROVA__")
            .Build();
        var o = new ContentServerOptions();
        config.GetSection("Server").Bind(o);
        if (opts.TryGetValue("data", out var data)) o.DataFolder = data;
        if (opts.TryGetValue("host", out var host)) o.Host = host;
        if (opts.TryGetValue("channel-port", out var cp)) o.ChannelPort = Port(cp);
        if (opts.TryGetValue("quiz-port", out var qp)) o.QuizPort = Port(qp);
        if (opts.TryGetValue("files-port", out var fp)) o.FilesPort = Port(fp);
        if (opts.TryGetValue("document-root", out var root)) o.DocumentRoot = root;
        // The switch can only turn the demo on; when it is absent, the configured value stands.
        if (flags.Contains("demo")) o.Demo = true;
        return o;
    }

    /// <summary>
    /// NumberStyles.None admits digits only, so signs and spaces are refused, as is 70000 by the
    /// range check. Zero is valid and asks for any free port.
    /// </summary>
    private static int Port(string text) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var p) && p is >= 0 and <= 65535
            ? p : throw new ArgumentException($"puerto no válido '{text}'");

    /// <summary>
    /// Ctrl+C and SIGTERM both cancel one token, which interrupts either the start-up or the
    /// endless wait. Both routes return 0, because a requested stop is not an error.
    /// </summary>
    private static async Task<int> ServeAsync(ContentServerOptions options)
    {
        await using var host = new ContentServerHost(options);
        using var stop = new CancellationTokenSource();
        Console.CancelKeyPress += (_, e) =>
        {
            // Without this the runtime would end the process at once, and StopAsync and the host's
            // disposal would not get to run. The SIGTERM handler sets Cancel for the same reason.
            e.Cancel = true;
            stop.Cancel();
        };
        using var sigterm = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, ctx =>
        {
            ctx.Cancel = true;
            stop.Cancel();
        });
        ContentServerEndpoints endpoints;
        try
        {
            endpoints = await host.StartAsync(stop.Token);
        }
        catch (OperationCanceledException)
        {
            Console.WriteLine("Zentrova: detenido antes de terminar de arrancar.");
            return 0;
        }
        Console.WriteLine($"Zentrova: {endpoints}. Ctrl+C para detener.");
        try
        {
            // This delay can end only through cancellation, so the empty catch below is the normal
            // way on to StopAsync.
            await Task.Delay(Timeout.Infinite, stop.Token);
        }
        catch (OperationCanceledException)
        {
        }
        await host.StopAsync();
        return 0;
    }

    /// <summary>
    /// Prepares the store with the demo catalogue forced on, whatever the Demo option says, then
    /// indexes its markers. The host is never started, so no StartAsync is involved.
    /// </summary>
    private static int Seed(ContentServerOptions options, bool quick)
    {
        using var host = new ContentServerHost(options);
        var progress = new ConsoleProgress();
        var (_, channels, _) = host.Prepare(progress, forceDemo: true, quickDemo: quick);
        SyncIndex(options, channels, progress);
        Console.WriteLine($"Catálogo de demostración escrito en {Path.GetFullPath(options.DataFolder)}: {channels.Count()} canales.");
        return 0;
    }

    /// <summary>
    /// Publishes a channel in a fixed order: check the options, load or create the record, write
    /// the pictures and video, hash the marker, save the record, then update the index. Saving
    /// after the files are written keeps the record from pointing at files that do not exist yet.
    /// </summary>
    private static int AddChannel(ContentServerOptions options, Dictionary<string, string> opts, HashSet<string> flags, List<string> sets)
    {
        string Need(string name) => opts.TryGetValue(name, out var v) && v.Length > 0 ? v : throw new ArgumentException($"falta --{name}");
        var id = Need("id");
        if (!ChannelStore.IsValidId(id)) throw new ArgumentException("--id debe tener de 1 a 9 dígitos");
        // Ids are stored with at least six digits, so 42 becomes 000042, while ids of seven to
        // nine digits stay as they are. The padded form also names the files and folders below.
        id = id.PadLeft(6, '0');
        var category = int.TryParse(Need("category"), NumberStyles.None, CultureInfo.InvariantCulture, out var cat) ? cat : throw new ArgumentException("--category debe ser un número");
        var markerFile = Need("marker");

        using var host = new ContentServerHost(options);
        var (_, channels, _) = host.Prepare(null);
        // An existing record is edited in place, so members that no option mentions, such as an
        // earlier slogan, keep their values.
        var c = channels.Get(id) ?? new ChannelRecord { Id = id, Created = DateTime.UtcNow };
        c.Name = Need("name");
        c.Category = category;
        c.Updated = DateTime.UtcNow;
        if (opts.TryGetValue("slogan", out var slogan)) c["slogan"] = slogan;
        if (opts.TryGetValue("description", out var description)) c["descripcion_canal"] = description;
        // Unlike the text members, these three are set on every run: republishing a premium
        // channel without --premium makes it non-premium.
        c.Premium = flags.Contains("premium");
        c.Recommended = flags.Contains("recommended");
        c.PhotoAr = flags.Contains("photoar");
        foreach (var s in sets)
        {
            // Only the first equals sign splits, so "a=b=c" sets a to "b=c" and "a=" sets it to
            // empty text. An entry with no name before the sign is refused.
            var eq = s.IndexOf('=');
            var key = eq > 0 ? s[..eq] : throw new ArgumentException($"--set espera miembro=valor, no '{s}'");
            // The channel id and category have their own checked options, so --set may not bypass
            // those checks.
            if (!ChannelFields.IsField(key) || key is "canal" or ChannelFields.Categoria) throw new ArgumentException($"'{key}' no es un miembro que se pueda fijar");
            c[key] = s[(eq + 1)..];
        }

        var content = options.ContentFolder;
        using (var marker = Cv2.ImRead(markerFile, ImreadModes.Color))
        {
            // ImRead reports a missing or undecodable file as an empty image rather than an
            // exception, so this test must come before the marker is written.
            if (marker.Empty()) throw new ArgumentException($"no se puede leer la imagen del marcador '{markerFile}'");
            WriteJpeg(Path.Combine(content, "Marker", id, id + ".jpg"), marker);
            WriteJpeg(Path.Combine(content, "MarcadoresCanal", id + ".jpg"), marker);
            // Without --icon or --cover the marker picture stands in, and this also replaces an
            // icon or cover from an earlier run.
            using var icon = PictureOr(opts.GetValueOrDefault("icon"), marker);
            using var square = Fit(icon, 256, 256);
            WriteJpeg(Path.Combine(content, "iconos", $"zentrova_{id}.jpg"), square);
            using var mini = Fit(icon, 96, 96);
            WriteJpeg(Path.Combine(content, "iconos", "Mini", $"zentrova_{id}.jpg"), mini);
            using var cover = PictureOr(opts.GetValueOrDefault("cover"), marker);
            using var coverFit = Fit(cover, 540, 300);
            WriteJpeg(Path.Combine(content, "portadas", id + ".jpg"), coverFit);
        }
        c["icon"] = DemoContext.TreeAddress($"iconos/zentrova_{id}.jpg");
        if (opts.TryGetValue("video", out var video))
        {
            var name = Path.GetFileName(video);
            var target = Path.Combine(content, "filestream", id, name);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(video, target, overwrite: true);
            c["videolink"] = DemoContext.TreeAddress($"filestream/{id}/{name}");
        }
        // The hash is taken from the stored file, not from the picture the user gave, so it has to
        // follow the JPEG writes above.
        c.MarkerSha = RecognitionService.Sha256Of(RecognitionService.MarkerPath(content, id));
        channels.Upsert(c);
        SyncIndex(options, channels, new ConsoleProgress());
        Console.WriteLine($"Canal {id} «{c.Name}» publicado (categoría {c.Category}).");
        return 0;
    }

    private static int PrintMarkers(ContentServerOptions options, Dictionary<string, string> opts)
    {
        using var host = new ContentServerHost(options);
        var (_, channels, _) = host.Prepare(null);
        // A null set means every channel. Ids are compared as text with the stored ones, so
        // channel 42 has to be given as 000042.
        var wanted = opts.TryGetValue("ids", out var ids) ? ids.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).ToHashSet() : null;
        // Channels with no marker file on disk are dropped here; if none remain, the command fails
        // instead of writing an empty sheet.
        var list = channels.List(ChannelList.All, 100_000).Where(c => wanted is null || wanted.Contains(c.Id))
            .Where(c => File.Exists(RecognitionService.MarkerPath(options.ContentFolder, c.Id))).ToList();
        if (list.Count == 0) throw new InvalidOperationException("no hay marcadores que imprimir");
        var output = Path.GetFullPath(opts.GetValueOrDefault("out") ?? "marcadores.png");
        var written = MarkerSheet.Write(list.Select(c => (c.Id, c.Name, RecognitionService.MarkerPath(options.ContentFolder, c.Id))).ToList(), output);
        foreach (var f in written) Console.WriteLine(f);
        return 0;
    }

    /// <summary>
    /// Brings the recognition index in line with the channels in the store. It uses the store's own
    /// database for marker features, so callers must keep their host open until it returns.
    /// </summary>
    private static void SyncIndex(ContentServerOptions options, ChannelStore channels, IProgress<string> progress)
    {
        using var loggers = LoggerFactory.Create(b => b.AddSimpleConsole(o => o.SingleLine = true));
        using var recognition = new RecognitionService(channels, options.ContentFolder, options.RecognitionIndexPath, loggers.CreateLogger("Zentrova.Server.Recognition"),
            features: new Storage.MarkerFeatureTable(channels.Database));
        recognition.Sync(progress);
    }

    private static Mat PictureOr(string? path, Mat fallback)
    {
        // The caller disposes the result in either case, so the fallback is cloned to keep the two
        // lifetimes separate.
        if (path is null) return fallback.Clone();
        var m = Cv2.ImRead(path, ImreadModes.Color);
        if (m.Empty()) throw new ArgumentException($"no se puede leer la imagen '{path}'");
        return m;
    }

    /// <summary>Scales to cover the box and crops the middle.</summary>
    internal static Mat Fit(Mat src, int width, int height)
    {
        // The larger ratio makes both sides reach the box. A 1000x500 picture for a 540x300 box
        // gets max(0.54, 0.6) = 0.6, becomes 600x300, and loses 30 pixels on the left and right.
        // The source must not be empty.
        var scale = Math.Max(width / (double)src.Width, height / (double)src.Height);
        using var scaled = new Mat();
        // Rounding up, with the box size as a floor, keeps the crop rectangle inside the scaled
        // image; a rectangle reaching outside it would throw.
        Cv2.Resize(src, scaled, new Size(Math.Max(width, (int)Math.Ceiling(src.Width * scale)), Math.Max(height, (int)Math.Ceiling(src.Height * scale))), 0, 0, InterpolationFlags.Area);
        using var roi = scaled[new Rect((scaled.Width - width) / 2, (scaled.Height - height) / 2, width, height)];
        // The region is only a view into the scaled image, which is released on return, so the
        // pixels must be copied.
        return roi.Clone();
    }

    private static void WriteJpeg(string path, Mat image)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // Writing beside the target and then moving means that a reader of the final path does not
        // meet a half-written picture. The temporary name ends in .jpg because ImWrite picks the
        // format from the extension.
        var temp = path + ".tmp.jpg";
        if (!Cv2.ImWrite(temp, image, new ImageEncodingParam(ImwriteFlags.JpegQuality, 95))) throw new IOException($"no se pudo escribir {path}");
        File.Move(temp, path, overwrite: true);
    }

    /// <summary>
    /// Writes straight from the reporting thread, so lines appear in order; the library's Progress
    /// class posts its callbacks and could print them late.
    /// </summary>
    private sealed class ConsoleProgress : IProgress<string>
    {
        public void Report(string value) => Console.WriteLine(value);
    }
}
