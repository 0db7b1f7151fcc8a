/*
 * Finds the IBench classes of this assembly, runs the one whose Name equals the first argument,
 * and returns its exit code.
 */
using System.Reflection;
using Zentrova.Bench;

// Each class needs a public constructor without parameters, because Activator creates all of them,
// even for the list.
var benches = Assembly.GetExecutingAssembly().GetTypes()
    .Where(t => typeof(IBench).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false })
    .Select(t => (IBench)Activator.CreateInstance(t)!)
    .OrderBy(b => b.Name)
    .ToList();

if (args.Length == 0 || args[0] is "--help" or "-h")
{
    Console.WriteLine("usage: dotnet run -c Release --project bench/Zentrova.Bench -- NAME [options]");
    foreach (var b in benches) Console.WriteLine($"  {b.Name,-12} {b.Description}");
    return args.Length == 0 ? 1 : 0;
}

var bench = benches.FirstOrDefault(b => b.Name == args[0]);
if (bench is null)
{
    Console.Error.WriteLine($"unknown benchmark '{args[0]}'");
    return 2;
}
return bench.Run(args[1..]);
