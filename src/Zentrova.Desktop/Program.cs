/*
 * Runs the program in one of three ways: print the help, run the effects check, or start the app.
 * Exit code 2 means a mistake in the options or the script, 3 a failure reported by the check or
 * about the window; otherwise the check or the app supplies the code.
 */
using Zentrova.Desktop.Hosting;
using Zentrova.Desktop.Options;
using Zentrova.Desktop.Scripting;

namespace Zentrova.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        NativeThreading.Apply();
        var options = DesktopOptions.Parse(args, out var error);
        if (options is null)
        {
            Console.Error.WriteLine(error);
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(DesktopOptions.Usage);
            return 0;
        }
        if (options.EffectsCheck)
        {
            try
            {
                return Hosting.EffectsCheck.Run(options.EffectsCheckFolder);
            }
            catch (InvalidOperationException e)
            {
                Console.Error.WriteLine(e.Message);
                return 3;
            }
        }
        // Parsed before the app is created, so a script mistake ends the program without starting
        // it.
        IReadOnlyList<ScriptStep> script = [];
        if (options.Script is { } s)
        {
            try
            {
                script = ScriptParser.Parse(ScriptParser.Load(s));
            }
            catch (ScriptException e)
            {
                Console.Error.WriteLine(e.Message);
                return 2;
            }
        }
        // Only an InvalidOperationException whose message contains "ventana" becomes code 3, so
        // rewording that message changes the exit; others go up unhandled.
        try
        {
            using var app = new DesktopApp(options, script);
            return app.Run();
        }
        catch (InvalidOperationException e) when (e.Message.Contains("ventana", StringComparison.Ordinal))
        {
            Console.Error.WriteLine(e.Message);
            return 3;
        }
    }
}
