using System.Globalization;
using Ringleader.Game;

namespace Ringleader.Bench;

/// <summary>A benchmark's option that cannot work; the runner prints its one line and exits with code 2.</summary>
public sealed class BenchOptionException : Exception
{
    public BenchOptionException(string message) : base(message) { }
}

/// <summary>
/// Reading the values of benchmark options: each one whole, in range, and not the next option.
/// Every benchmark reads its options through these, by name (an option not given takes its
/// default) or at a place in a loop over the arguments.
/// </summary>
public static class BenchOptions
{
    /// <summary>The value of <paramref name="name"/>, or none when the option is not given.</summary>
    public static string? Text(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 ? Text(args, ref i) : null;
    }

    public static string Text(string[] args, string name, string fallback) => Text(args, name) ?? fallback;

    /// <summary>The value of <paramref name="name"/>, one of <paramref name="choices"/>, or <paramref name="fallback"/> when not given.</summary>
    public static string Choice(string[] args, string name, string fallback, params string[] choices)
    {
        var v = Text(args, name);
        if (v == null) return fallback;
        if (!choices.Contains(v)) throw new BenchOptionException($"{name} needs {string.Join(", ", choices.SkipLast(1))} or {choices[^1]}, got '{v}'");
        return v;
    }

    public static int Int(string[] args, string name, int fallback, int min, int max)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 ? Int(args, ref i, min, max) : fallback;
    }

    public static float Float(string[] args, string name, float fallback, float min, float max)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 ? Float(args, ref i, min, max) : fallback;
    }

    /// <summary>Whether the option without a value, <paramref name="name"/>, is given.</summary>
    /// <summary>
    /// --variant default|stack|risk|all (or a comma list): the rule sets to play, each with the
    /// same seeds; without it one null entry, the rule set in the settings.
    /// </summary>
    public static List<PlayerDataEnum?> Variants(string[] args)
    {
        var named = Text(args, "--variant");
        var variants = new List<PlayerDataEnum?>();
        if (named == null)
        {
            variants.Add(null);
            return variants;
        }
        foreach (var name in named == "all" ? RuleVariants.All.Select(RuleVariants.Name) : named.Split(','))
        {
            if (!RuleVariants.TryParse(name, out var v))
                throw new BenchOptionException($"--variant needs default, stack, risk or all, got '{name}'");
            variants.Add(v);
        }
        return variants;
    }

    public static bool Flag(string[] args, string name) => Array.IndexOf(args, name) >= 0;

    /// <summary>--threads N: threads the run's parallel work may use, 1 to the machine's cores; null (every core) when not given.</summary>
    public static int? Threads(string[] args) =>
        Flag(args, "--threads") ? Int(args, "--threads", 0, 1, Environment.ProcessorCount) : null;

    /// <summary>The value after the option at <paramref name="i"/>, which moves onto it.</summary>
    public static string Text(string[] args, ref int i)
    {
        string name = args[i];
        if (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal) || args[i + 1].Length == 0)
            throw new BenchOptionException($"{name} needs a value");
        return args[++i];
    }

    public static int Int(string[] args, ref int i, int min, int max)
    {
        string name = args[i];
        string v = Text(args, ref i);
        if (!int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n) || n < min || n > max)
            throw new BenchOptionException($"{name} needs a whole number from {min} to {max}, got '{v}'");
        return n;
    }

    public static float Float(string[] args, ref int i, float min, float max)
    {
        string name = args[i];
        string v = Text(args, ref i);
        if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out float f) || !float.IsFinite(f) || f < min || f > max)
            throw new BenchOptionException($"{name} needs a number from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}, got '{v}'");
        return f;
    }
}
