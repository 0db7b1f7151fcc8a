/*
 * Builds the demo catalogue twice, quick and then full, each in a fresh temporary folder with its
 * own migrated database, and prints the total cost and the cost of each step. The steps are timed
 * from the generator's progress messages: each message closes the running step and opens the next
 * through Cerrar. This relies on Progress calling back on the reporting thread before the
 * generator goes on.
 */
using System.Diagnostics;
using Zentrova.Server;
using Zentrova.Server.Demo;
using Zentrova.Server.Storage;

namespace Zentrova.Bench;

/// <summary>
/// What building the demo catalogue costs, in quick mode (the tests' store) and in full: wall and
/// processor time of the whole catalogue and the share of each contributor, with the load average.
/// </summary>
public sealed class DemoBench : IBench
{
    public string Name => "demo";

    public string Description => "time to build the demo catalogue, quick and full, per contributor";

    public int Run(string[] args)
    {
        foreach (var quick in new[] { true, false })
        {
            // The process id keeps simultaneous runs apart, and the suffix keeps the two modes
            // from sharing a store.
            var carpeta = Path.Combine(Path.GetTempPath(), "zentrova-bench-demo-" + Environment.ProcessId + (quick ? "-q" : "-f"));
            var options = new ContentServerOptions { DataFolder = carpeta };
            Directory.CreateDirectory(options.ContentFolder);
            Directory.CreateDirectory(options.ModelsFolder);
            var db = new ContentDatabase(options.DatabasePath);
            db.Migrate();

            var tramos = new List<(string Nombre, double Wall, double Cpu)>();
            var proceso = Process.GetCurrentProcess();
            var reloj = Stopwatch.StartNew();
            // The empty name marks that no step is open, so time before the first message is
            // charged to none.
            var ultimo = (Nombre: "", Wall: 0.0, Cpu: proceso.TotalProcessorTime.TotalMilliseconds);
            // Charges the time since the last call to the open step, if it has a name, and opens
            // the next one. If a step opened at 200 ms and the next message comes at 950 ms, it
            // gets 750 ms.
            void Cerrar(string siguiente)
            {
                // Process keeps the values it has read; without Refresh the processor time could
                // be stale.
                proceso.Refresh();
                var cpu = proceso.TotalProcessorTime.TotalMilliseconds;
                var wall = reloj.Elapsed.TotalMilliseconds;
                if (ultimo.Nombre.Length > 0) tramos.Add((ultimo.Nombre, wall - ultimo.Wall, cpu - ultimo.Cpu));
                ultimo = (siguiente, wall, cpu);
            }
            var inicio = proceso.TotalProcessorTime.TotalMilliseconds;
            var canales = DemoCatalogue.Generate(options, db, quick, new Progress(m =>
            {
                // The step's name is what follows "): ", so "x (1/5): abc" gives "abc". A message
                // without that mark closes the open step and leaves the time after it uncharged.
                var i = m.IndexOf("): ", StringComparison.Ordinal);
                Cerrar(i >= 0 ? m[(i + 3)..] : "");
            }));
            // No message follows the last step, so it is closed by hand; otherwise it would be
            // missing from the list.
            Cerrar("");
            proceso.Refresh();
            Console.WriteLine($"demo ({(quick ? "quick" : "full")}): {canales} channels in {reloj.Elapsed.TotalMilliseconds:F0} ms wall, " +
                              $"{proceso.TotalProcessorTime.TotalMilliseconds - inicio:F0} ms processor (all threads); load average {Load()}");
            foreach (var (nombre, wall, cpu) in tramos.OrderByDescending(t => t.Wall))
                Console.WriteLine($"  {nombre,-28} {wall,8:F0} ms wall {cpu,8:F0} ms processor");
            try { Directory.Delete(carpeta, true); } catch (IOException) { }
        }
        return 0;
    }

    /// <summary>Reports synchronously, on the thread that reports, so each step is timed where it happens.</summary>
    private sealed class Progress(Action<string> alReportar) : IProgress<string>
    {
        public void Report(string value) => alReportar(value);
    }

    private static string Load()
    {
        try { return File.ReadAllText("/proc/loadavg").Split(' ')[0]; }
        catch (IOException) { return "?"; }
    }
}
