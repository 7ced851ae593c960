/*
 * Looks up a benchmark by its command-line name and runs it with the remaining arguments, its
 * figures going to standard output. The name table is built by reflection on each start. The exit
 * code is 2 for a missing or unknown name, 0 after a requested listing or a finished run.
 */
using System.Reflection;

namespace Longroad.Bench;

/// <summary>
/// The bench command: <c>dotnet run -c Release --project bench/Longroad.Bench -- NAME</c> runs one
/// benchmark; <c>--list</c> lists them.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var benchmarks = Discover();
        if (args.Length == 0 || args[0] is "--list" or "-l" or "--help" or "-h")
        {
            Console.WriteLine("usage: Longroad.Bench NAME [args]   (or --list)");
            foreach (var b in benchmarks.Values.OrderBy(b => b.Name)) Console.WriteLine($"  {b.Name,-14} {b.Description}");
            return args.Length == 0 ? 2 : 0;
        }
        if (!benchmarks.TryGetValue(args[0], out var bench))
        {
            Console.Error.WriteLine($"unknown benchmark '{args[0]}'; --list shows them");
            return 2;
        }
        bench.Run(new BenchOutput(Console.Out), args[1..]);
        return 0;
    }

    private static Dictionary<string, IBenchmark> Discover()
    {
        var result = new Dictionary<string, IBenchmark>(StringComparer.Ordinal);
        foreach (var t in Assembly.GetExecutingAssembly().GetTypes())
        {
            // Interfaces count as abstract, so this drops IBenchmark itself too; a class that
            // passes needs a public parameterless constructor.
            if (t.IsAbstract || !typeof(IBenchmark).IsAssignableFrom(t)) continue;
            var b = (IBenchmark)Activator.CreateInstance(t)!;
            result[b.Name] = b;
        }
        return result;
    }
}
