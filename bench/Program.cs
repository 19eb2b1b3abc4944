using System.Reflection;

namespace Ringleader.Bench;

/// <summary>A benchmark the runner can find by name. Each one prints its own figures.</summary>
public interface IBenchmark
{
    /// <summary>Short name used on the command line, e.g. "frame-loop".</summary>
    string Name { get; }

    /// <summary>One line saying what is measured.</summary>
    string Description { get; }

    void Run(string[] args);
}

public static class Program
{
    public static int Main(string[] args)
    {
        var all = typeof(Program).Assembly.GetTypes()
            .Where(t => typeof(IBenchmark).IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface)
            .Select(t => (IBenchmark)Activator.CreateInstance(t)!)
            .OrderBy(b => b.Name, StringComparer.Ordinal)
            .ToList();

        if (args.Length == 0 || args[0] is "-h" or "--help" or "list")
        {
            Console.WriteLine("usage: dotnet run -c Release --project bench -- <name>|all [options]");
            foreach (var b in all) Console.WriteLine($"  {b.Name,-16} {b.Description}");
            return args.Length == 0 ? 2 : 0;
        }

        var chosen = args[0] == "all" ? all : all.Where(b => b.Name == args[0]).ToList();
        if (chosen.Count == 0)
        {
            Console.Error.WriteLine($"unknown benchmark '{args[0]}'; try 'list'");
            return 2;
        }
        try
        {
            foreach (var b in chosen)
            {
                Console.WriteLine($"== {b.Name}: {b.Description}");
                b.Run(args.Skip(1).ToArray());
            }
        }
        catch (BenchOptionException e)
        {
            Console.Error.WriteLine($"{args[0]}: {e.Message}");
            return 2;
        }
        catch (Ringleader.Game.SettingsException e)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }
        // A benchmark that checks something sets the exit code when it found a fault.
        return Environment.ExitCode;
    }
}
