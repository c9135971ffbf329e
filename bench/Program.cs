/*
 * Finds the benchmarks in this assembly by reflection and runs the one named by the first
 * argument, or all in name order, passing on the remaining arguments. The benchmark's result
 * becomes the exit code.
 */
using System.Reflection;

namespace Crawlsim.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        // The game's host keeps its heap on large pages: the benchmarks' process does as the game's.
        Crawlsim.Engine.HeapPages.Start();
        // A new benchmark needs no registration, only IBenchmark and a public parameterless
        // constructor.
        var all = typeof(Program).Assembly.GetTypes()
            .Where(t => typeof(IBenchmark).IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface)
            .Select(t => (IBenchmark)Activator.CreateInstance(t)!)
            .OrderBy(b => b.Name, StringComparer.Ordinal)
            .ToList();
        if (args.Length == 0 || args[0] == "--list" || args[0] == "--help")
        {
            Console.WriteLine("usage: bench NAME [args]   (NAME one of the list below; 'all' runs each)");
            foreach (var b in all) Console.WriteLine($"  {b.Name,-12} {b.Description}");
            return args.Length == 0 ? 2 : 0;
        }
        if (args[0] == "all")
        {
            int rc = 0;
            // A failing result does not stop the later benchmarks; codes combine bitwise, so 1 and
            // 2 give 3.
            foreach (var b in all) rc |= b.Run(args[1..]);
            return rc;
        }
        var chosen = all.FirstOrDefault(b => b.Name == args[0]);
        if (chosen == null)
        {
            Console.Error.WriteLine($"unknown benchmark '{args[0]}'; --list lists them");
            return 2;
        }
        return chosen.Run(args[1..]);
    }
}
