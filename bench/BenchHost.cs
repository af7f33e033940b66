// The runner every bench project shares (linked in by each .csproj, with a global using).
using System.Diagnostics;
using System.Reflection;

namespace Corvane.Bench;

/// <summary>One benchmark: prints its own figures (and the baseline it was compared with).</summary>
public interface IBench
{
    string Name { get; }
    void Run(TextWriter output);
}

public static class Program
{
    // Runs every IBench in this assembly, or only those whose name contains an argument.
    public static int Main(string[] args)
    {
        var benches = Assembly.GetExecutingAssembly().GetTypes()
            .Where(t => typeof(IBench).IsAssignableFrom(t) && t is { IsClass: true, IsAbstract: false })
            .Select(t => (IBench)Activator.CreateInstance(t)!)
            .Where(b => args.Length == 0 || args.Any(a => b.Name.Contains(a, StringComparison.OrdinalIgnoreCase)))
            .OrderBy(b => b.Name, StringComparer.Ordinal)
            .ToList();
        if (benches.Count == 0)
        {
            Console.Error.WriteLine("no benchmark matches");
            return 1;
        }
        foreach (var bench in benches)
        {
            Console.WriteLine("## " + bench.Name);
            var sw = Stopwatch.StartNew();
            bench.Run(Console.Out);
            Console.WriteLine($"(took {sw.Elapsed.TotalSeconds:0.0} s)");
        }
        return 0;
    }
}
