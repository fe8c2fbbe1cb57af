using System.Reflection;
using BenchmarkDotNet.Running;

namespace Purrline.Bench;

/// <summary>
/// A whole-game figure measured by stepping frames (or drawing them) rather than by BenchmarkDotNet's
/// micro harness. Each prints its figures as plain lines.
/// </summary>
public interface IFrameBenchmark
{
    string Name { get; }
    string Description { get; }
    void Run(string[] args);
}

public static class Program
{
    /// <summary>
    /// `frame NAME [args]` runs one frame-level benchmark, `frame all` every one of them, `list` names them;
    /// anything else goes to BenchmarkDotNet's switcher (micro benchmarks).
    /// </summary>
    public static int Main(string[] args)
    {
        var frames = typeof(Program).Assembly.GetTypes()
            .Where(t => typeof(IFrameBenchmark).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false })
            .Select(t => (IFrameBenchmark)Activator.CreateInstance(t)!)
            .OrderBy(b => b.Name, StringComparer.Ordinal)
            .ToList();
        if (args.Length == 0 || args[0] == "list")
        {
            Console.WriteLine("Frame benchmarks (run with: frame NAME | frame all):");
            foreach (var b in frames) Console.WriteLine($"  {b.Name,-24} {b.Description}");
            Console.WriteLine("Micro benchmarks: any other arguments go to BenchmarkDotNet (e.g. --filter *).");
            return 0;
        }
        // The bare programs the game is measured against from outside; started by the benchmarks themselves.
        if (args[0] == "bare") return Bare.BarePrograms.Run(args[1..]);
        if (args[0] == "frame")
        {
            var name = args.Length > 1 ? args[1] : "all";
            var chosen = frames.Where(b => name == "all" || b.Name == name).ToList();
            if (chosen.Count == 0)
            {
                Console.Error.WriteLine($"No frame benchmark named '{name}'. Try 'list'.");
                return 2;
            }
            foreach (var b in chosen)
            {
                Console.WriteLine($"== {b.Name}: {b.Description}");
                b.Run(args.Skip(2).ToArray());
            }
            return 0;
        }
        BenchmarkSwitcher.FromAssembly(Assembly.GetExecutingAssembly()).Run(args);
        return 0;
    }
}
