/*
 * Reads the command line in one pass from left to right into an object that only Parse can fill.
 * Each known option takes its value by moving the shared loop index on, and what is not a known
 * option is either refused or collected for the configuration. The first mistake ends parsing: it
 * travels as a private exception to the catch inside the loop, which turns it into a null result
 * and a message. When an option is repeated, its last value stands.
 */
using System.Globalization;

namespace Zentrova.Desktop.Options;

/// <summary>The program's command line. Anything not listed here is handed to the configuration as it is.</summary>
public sealed class DesktopOptions
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;

    public string? ServerUrl { get; private set; }
    public CameraSource Camera { get; private set; } = CameraSource.Virtual;
    public string? DataDirectory { get; private set; }
    public int Width { get; private set; } = DefaultWidth;
    public int Height { get; private set; } = DefaultHeight;
    /// <summary>
    /// Tells an explicit --size 540x960 from the default of the same numbers, which Width and
    /// Height alone cannot.
    /// </summary>
    public bool SizeGiven { get; private set; }
    /// <summary>
    /// Null when no limit was given; a parsed value is at least 1.
    /// </summary>
    public long? Frames { get; private set; }
    public string? Screenshot { get; private set; }
    public string? Script { get; private set; }
    public bool ShowPanel { get; private set; }
    public string? RenderCheckVideo { get; private set; }
    public bool EffectsCheck { get; private set; }
    /// <summary>
    /// Null also when --effects-check came without a folder, so EffectsCheck, not this, says
    /// whether the check was asked for.
    /// </summary>
    public string? EffectsCheckFolder { get; private set; }
    public bool Help { get; private set; }

    /// <summary>Arguments meant for the configuration (key=value or --Section:Key value).</summary>
    public List<string> ConfigurationArguments { get; } = [];

    public static string Usage => """
        Zentrova: augmented-reality viewer (desktop)

        Usage: ./run.sh [options]

          --server URL           content server to use (default: the embedded demo server on loopback)
          --camera SOURCE        virtual (default), webcam, webcam:N, or an image or video FILE
                                 (add @WIDTHxHEIGHT for the frame size, as in webcam:0@1280x720)
          --data DIR             data folder (default: $XDG_DATA_HOME/Zentrova)
          --size WxH             phone area in pixels (default 540x960); the window keeps this aspect
          --frames N             quit after N frames of the app (a first start of the demo server is not counted)
          --screenshot FILE      write a PNG of the phone area when quitting
          --script FILE|TEXT     run automation steps, one per line or separated by ";":
                                   tap X Y | press NAME | drag X1 Y1 X2 Y2 SECONDS | pinch FACTOR
                                   key NAME | type TEXT | wait SECONDS | frames N | shot FILE
                                   card N | offline on|off | stats SECONDS (logs frame rate and CPU per frame)
                         X, Y are 1080x1920 canvas units with the origin at the bottom left
          --panel                show the simulator panel at start (F1 toggles it)
          --render-check VIDEO   instead of the app, a renderer check: VIDEO chroma-keyed (green) on a plane
          --effects-check [DIR]  instead of the app, run every camera effect's shader over a test card and
                                 compare it with its CPU reference (DIR keeps both pictures of each)
          --help                 this text

        Keys: mouse = one finger, Ctrl+drag or wheel = pinch, Shift+wheel = scroll,
              right-drag = turn the gyroscope, Esc = back, F1 = simulator panel,
              arrows = move the card on the virtual desk (Shift: tilt and turn, Ctrl: distance and roll).
        Settings can also come from appsettings.json and ZENTROVA__SECTION__KEY variables.
        """;

    /// <summary>Parses <paramref name="args"/>; on a mistake returns null with a message for the user.</summary>
    public static DesktopOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        var o = new DesktopOptions();
        error = null;
        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            // Returns the argument after the current option and moves i onto it, so the loop does
            // not read it again as an option. Another option in its place counts as a missing
            // value: "--data --panel" fails with "--data needs a value." A bare "--" and values
            // with a single dash are accepted. Call it once per value, since each call consumes an
            // argument.
            string Value()
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal) && args[i + 1].Length > 2)
                    throw new OptionException($"{a} needs a value.");
                return args[++i];
            }
            try
            {
                switch (a)
                {
                    case "--help" or "-h":
                        // Parsing goes on after this, so a mistake in a later argument still gives
                        // an error instead of the help text.
                        o.Help = true;
                        break;
                    case "--server":
                        var url = Value();
                        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != "http" && uri.Scheme != "https"))
                            throw new OptionException($"--server: \"{url}\" is not an http:// or https:// address.");
                        // Keeps the address as the user typed it, not the parsed Uri's form, less
                        // all slashes at its end.
                        o.ServerUrl = url.TrimEnd('/');
                        break;
                    case "--camera":
                        if (!CameraSource.TryParse(Value(), out var cam, out var camError)) throw new OptionException(camError!);
                        o.Camera = cam;
                        break;
                    case "--data":
                        o.DataDirectory = Path.GetFullPath(Value());
                        break;
                    case "--size":
                        var size = Value();
                        var parts = size.ToLowerInvariant().Split('x');
                        // NumberStyles.None admits digits only, so signs and spaces fail, as does
                        // a number too large for int. "720X1280" is lower-cased and split into 720
                        // and 1280; "720x1280x2" gives three parts and is refused. The properties
                        // are set only after both numbers pass, so width and height change
                        // together.
                        if (parts.Length != 2 || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w) ||
                            !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h) ||
                            w < 64 || h < 64 || w > 8192 || h > 8192)
                            throw new OptionException($"--size: \"{size}\" is not WIDTHxHEIGHT with each between 64 and 8192.");
                        (o.Width, o.Height, o.SizeGiven) = (w, h, true);
                        break;
                    case "--frames":
                        var frames = Value();
                        if (!long.TryParse(frames, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < 1)
                            throw new OptionException($"--frames: \"{frames}\" is not a positive whole number.");
                        o.Frames = n;
                        break;
                    case "--screenshot":
                        o.Screenshot = Path.GetFullPath(Value());
                        break;
                    case "--script":
                        o.Script = Value();
                        break;
                    case "--render-check":
                        o.RenderCheckVideo = Value();
                        break;
                    case "--effects-check":
                        o.EffectsCheck = true;
                        // The folder is optional, so Value(), which insists on one, is not used:
                        // the next argument is consumed only when it does not start with "--".
                        if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) o.EffectsCheckFolder = Path.GetFullPath(args[++i]);
                        break;
                    case "--panel":
                        o.ShowPanel = true;
                        break;
                    default:
                        // A ':' or '=' marks a configuration setting; any other unknown name
                        // starting with "--" is refused here, so a mistyped option is reported
                        // instead of silently reaching the configuration.
                        if (a.StartsWith("--", StringComparison.Ordinal) && !a.Contains(':') && !a.Contains('='))
                            throw new OptionException($"Unknown option {a}. See --help.");
                        o.ConfigurationArguments.Add(a);
                        // "--Section:Key value" spans two arguments, so the second is taken along
                        // now; left for the next round, it would be parsed on its own.
                        // "--Section:Key=value" is already complete.
                        if (a.StartsWith("--", StringComparison.Ordinal) && !a.Contains('=') && i + 1 < args.Count)
                            o.ConfigurationArguments.Add(args[++i]);
                        break;
                }
            }
            catch (OptionException e)
            {
                error = e.Message;
                return null;
            }
        }
        return o;
    }

    /// <summary>
    /// Carries a user-facing message out of Value() and the switch; Parse catches it, so callers
    /// never see it.
    /// </summary>
    private sealed class OptionException(string message) : Exception(message);
}
