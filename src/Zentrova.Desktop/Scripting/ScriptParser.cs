/*
 * Turns script text into the list of ScriptStep records that ScriptRunner plays. Parse cuts the
 * text into parts and hands each step to ParseStep, which picks a case by the first word, checks
 * the values and builds the record. What only the running app can tell, such as whether a key or
 * an object exists, is left to the runner. The first bad step throws a ScriptException, so a
 * caller gets the whole list or nothing.
 */
using System.Globalization;
using System.Numerics;

namespace Zentrova.Desktop.Scripting;

/// <summary>
/// Reads an automation script: steps separated by new lines or ";", blank parts and lines starting with
/// "#" skipped. A mistake is reported with its step number and nothing runs.
/// </summary>
public static class ScriptParser
{
    /// <summary>A script given as a file name is read from the file, anything else is the script itself.</summary>
    public static string Load(string fileOrText) =>
        fileOrText.IndexOfAny(['\n', ';']) < 0 && File.Exists(fileOrText) ? File.ReadAllText(fileOrText) : fileOrText;

    public static IReadOnlyList<ScriptStep> Parse(string script)
    {
        var steps = new List<ScriptStep>();
        // Counts real steps, not lines of the file: in "tap 1 2;;wait 1" the wait is step 2. The
        // records carry this number as Line, and the runner's warnings print it.
        var number = 0;
        // The cut comes before any step is read, so a ";" cannot be part of a typed text, an
        // object name or a path.
        foreach (var raw in script.Replace("\r", "").Split('\n', ';'))
        {
            var text = raw.Trim();
            if (text.Length == 0 || text.StartsWith('#')) continue;
            number++;
            steps.Add(ParseStep(text, number));
        }
        return steps;
    }

    private static ScriptStep ParseStep(string text, int n)
    {
        var space = text.IndexOf(' ');
        var verb = (space < 0 ? text : text[..space]).ToLowerInvariant();
        // Keeps the inner spaces, so "press", "type", "shot" and "picture" take names with spaces
        // from it; args is the same text cut into words for the other verbs.
        var rest = space < 0 ? "" : text[(space + 1)..].Trim();
        var args = rest.Split(' ', StringSplitOptions.RemoveEmptyEntries);

        float Num(int i, string what)
        {
            // The invariant culture makes "0.5" read the same on a machine that writes decimals
            // with a comma. IsFinite turns away "NaN" and infinities, which TryParse accepts and
            // which would get past the range checks or spoil positions.
            if (i >= args.Length || !float.TryParse(args[i], NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !float.IsFinite(v))
                throw new ScriptException(n, text, $"{what} must be a number");
            return v;
        }
        // Runs before the values are read, so extra words are an error instead of being ignored,
        // and args[0] exists in the cases that index it directly.
        void Count(int expected)
        {
            if (args.Length != expected)
                throw new ScriptException(n, text, $"\"{verb}\" takes {expected} value{(expected == 1 ? "" : "s")}");
        }

        switch (verb)
        {
            case "tap":
                Count(2);
                return new ScriptStep.Tap(n, new Vector2(Num(0, "X"), Num(1, "Y")));
            case "press":
                if (rest.Length == 0) throw new ScriptException(n, text, "\"press\" needs an object name");
                return new ScriptStep.Press(n, rest);
            case "drag" or "rdrag":
                // Both drags share the checks and the value order X1 Y1 X2 Y2 SECONDS; only the
                // record built at the end differs.
                Count(5);
                var seconds = Num(4, "SECONDS");
                if (seconds < 0) throw new ScriptException(n, text, "SECONDS cannot be negative");
                var (from, to) = (new Vector2(Num(0, "X1"), Num(1, "Y1")), new Vector2(Num(2, "X2"), Num(3, "Y2")));
                return verb == "drag" ? new ScriptStep.Drag(n, from, to, seconds) : new ScriptStep.GyroDrag(n, from, to, seconds);
            case "pinch":
                Count(1);
                var factor = Num(0, "FACTOR");
                if (factor <= 0) throw new ScriptException(n, text, "FACTOR must be above 0");
                return new ScriptStep.Pinch(n, factor);
            case "key":
                Count(1);
                // The name is not checked here: an unknown key passes the parser and becomes a
                // warning when the runner reaches the step.
                return new ScriptStep.Key(n, args[0]);
            case "type":
                if (rest.Length == 0) throw new ScriptException(n, text, "\"type\" needs some text");
                return new ScriptStep.Type(n, rest);
            case "wait":
                Count(1);
                var wait = Num(0, "SECONDS");
                if (wait < 0) throw new ScriptException(n, text, "SECONDS cannot be negative");
                return new ScriptStep.Wait(n, wait);
            case "stats":
                Count(1);
                var span = Num(0, "SECONDS");
                // Zero is refused here though "wait" allows it, as a measurement needs some time
                // between its start and its stop.
                if (span <= 0) throw new ScriptException(n, text, "SECONDS must be above 0");
                return new ScriptStep.Stats(n, span);
            case "shadercheck":
                Count(0);
                return new ScriptStep.ShaderCheck(n);
            case "frames":
                Count(1);
                // NumberStyles.None takes digits alone, so "-1", "+3" and "1.5" fail, and so does
                // a number too large for an int.
                if (!int.TryParse(args[0], NumberStyles.None, CultureInfo.InvariantCulture, out var frames) || frames < 1)
                    throw new ScriptException(n, text, "N must be a whole number from 1");
                return new ScriptStep.Frames(n, frames);
            case "shot":
                if (rest.Length == 0) throw new ScriptException(n, text, "\"shot\" needs a file name");
                return new ScriptStep.Shot(n, rest);
            case "card":
                Count(1);
                if (!int.TryParse(args[0], NumberStyles.None, CultureInfo.InvariantCulture, out var card) || card < 1)
                    throw new ScriptException(n, text, "N counts cards from 1");
                return new ScriptStep.Card(n, card);
            case "roll":
                Count(1);
                return new ScriptStep.Roll(n, Num(0, "DEGREES"));
            case "tilt":
                Count(1);
                return new ScriptStep.Tilt(n, Num(0, "DEGREES"));
            case "picture":
                if (rest.Length == 0) throw new ScriptException(n, text, "\"picture\" needs an image file");
                return new ScriptStep.Picture(n, rest);
            case "move":
                Count(2);
                return new ScriptStep.Move(n, Num(0, "DX"), Num(1, "DY"));
            case "until":
            {
                if (args.Length is < 1 or > 2) throw new ScriptException(n, text, "\"until\" takes an object name and, optionally, SECONDS");
                // The name is a single word here, unlike in "press", because a second word is read
                // as the time limit; without one the limit is 10 seconds.
                var limite = args.Length == 2 ? Num(1, "SECONDS") : 10f;
                if (limite < 0) throw new ScriptException(n, text, "SECONDS cannot be negative");
                return new ScriptStep.Until(n, args[0], limite);
            }
            case "quit":
                Count(0);
                return new ScriptStep.Quit(n);
            case "offline":
                Count(1);
                return args[0].ToLowerInvariant() switch
                {
                    "on" => new ScriptStep.Offline(n, true),
                    "off" => new ScriptStep.Offline(n, false),
                    _ => throw new ScriptException(n, text, "say \"offline on\" or \"offline off\""),
                };
            default:
                throw new ScriptException(n, text, $"unknown step \"{verb}\"");
        }
    }
}
