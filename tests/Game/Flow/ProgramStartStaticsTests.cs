using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.Loader;
using System.Text;
using System.Text.RegularExpressions;
using Ringleader.Engine;
using Ringleader.Game;

namespace Ringleader.Tests.Game.Flow;

/// <summary>
/// Every mutable static of the engine and the game is back at its start value after a program
/// start, whatever the runs before it left behind. The start value is read from a fresh copy of
/// both assemblies, loaded on their own, just after their first program start.
/// </summary>
public class ProgramStartStaticsTests : GameTestBase
{
    /// <summary>
    /// Statics that are meant to outlive a program start, each with the reason. Anything else that
    /// differs from a fresh program fails the test.
    /// </summary>
    private static readonly Dictionary<string, string> Kept = new()
    {
        ["Ringleader.Engine.HookSet.Cache"] = "which hooks a component type overrides: the same in every run",
        ["Ringleader.Engine.HookSet.Named"] = "the methods found by name on a component type: the same in every run",
        ["Ringleader.Engine.Reachability.Override"] = "the host's forced answer, set before a program start (the tests set it)",
        ["Ringleader.Engine.RenderRegistry._version"] = "only grows, so that a host comparing it never misses a change",
        ["Ringleader.Game.FallClipFile.KnownFalls"] = "fall files read before, each kept with its time and size and read again when either changes",
        ["Ringleader.Game.ReplayDigest._crowds"] = "one thread's scratch list for a frame's digest, empty between uses",
        ["Ringleader.Game.CrowdEvent._nextTicket"] = "only grows: a handler's ticket never repeats, across program starts and threads",
        ["Ringleader.Game.CrowdEvent._sharedChanges"] = "only grows: an event compares it with what it was after its own last raise",
        ["Ringleader.Game.NumberText.Cache"] = "the text of each number shown: the same in every run",
        ["Ringleader.Game.GameStatics.Resets"] = "the resets themselves, registered once per type by its static constructor",
        ["Ringleader.Game.AnalyticsSdk._exitHooked"] = "the flush at process exit is hooked once per process",
    };

    private static readonly Assembly[] Assemblies = { typeof(World).Assembly, typeof(GameManager).Assembly };

    [Fact]
    public void After_a_played_level_every_static_is_back_at_its_start_value()
    {
        // Dirty what a run dirties: a level played with bots and neutral men, a win saved, a restart.
        StartLevel();
        StepSeconds(20f);
        GameManager.NameSaveFile = "data-of-another-run";
        EventManager.OnRestartGame?.Invoke();
        Step(3);

        var fresh = FreshProgramStart();
        var world = GameStatics.ProgramStart(new RuntimeOptions { Seed = 1, LogSink = new ListLogSink(), DataDirectory = DataDir });
        var restarted = Describe(Assemblies, world);

        var differences = new List<string>();
        foreach (var (name, freshValue) in fresh)
        {
            if (Kept.ContainsKey(name)) continue;
            if (!restarted.TryGetValue(name, out var value)) continue;
            if (value != freshValue) differences.Add($"{name}: {value} (a fresh program has {freshValue})");
        }
        Assert.True(differences.Count == 0,
            "statics not reset by GameStatics.ProgramStart:\n  " + string.Join("\n  ", differences));
    }

    /// <summary>The statics of a fresh copy of the engine and the game, just after their first program start.</summary>
    private Dictionary<string, string> FreshProgramStart()
    {
        var context = new FreshContext(Assemblies);
        var engine = context.LoadFromAssemblyPath(Assemblies[0].Location);
        var game = context.LoadFromAssemblyPath(Assemblies[1].Location);
        var optionsType = engine.GetType(typeof(RuntimeOptions).FullName!, throwOnError: true)!;
        var options = Activator.CreateInstance(optionsType)!;
        var dir = Path.Combine(DataDir, "fresh");
        Directory.CreateDirectory(dir);
        optionsType.GetProperty(nameof(RuntimeOptions.DataDirectory))!.SetValue(options, dir);
        var sinkType = engine.GetType(typeof(ListLogSink).FullName!, throwOnError: true)!;
        optionsType.GetProperty(nameof(RuntimeOptions.LogSink))!.SetValue(options, Activator.CreateInstance(sinkType));
        var statics = game.GetType(typeof(GameStatics).FullName!, throwOnError: true)!;
        var start = statics.GetMethod(nameof(GameStatics.ProgramStart))!;
        start.Invoke(null, new object?[] { options, null, null });
        var world = engine.GetType(typeof(Runtime).FullName!, throwOnError: true)!.GetProperty(nameof(Runtime.World))!.GetValue(null);
        var described = Describe(new[] { engine, game }, world);
        game.GetType(typeof(AnalyticsSdk).FullName!, throwOnError: true)!.GetMethod(nameof(AnalyticsSdk.Shutdown))!.Invoke(null, null);
        return described;
    }

    /// <summary>Loads its own copies of the given assemblies, so their statics start afresh; the rest is shared.</summary>
    private sealed class FreshContext : AssemblyLoadContext
    {
        private readonly HashSet<string> _own;

        public FreshContext(IEnumerable<Assembly> own) : base("fresh program", isCollectible: false) =>
            _own = own.Select(a => a.GetName().Name!).ToHashSet();

        protected override Assembly? Load(AssemblyName name) =>
            _own.Contains(name.Name!) ? LoadFromAssemblyPath(Path.Combine(AppContext.BaseDirectory, name.Name + ".dll")) : null;
    }

    /// <summary>Every static field of the assemblies (closed generic bases included), by name, with its value described.</summary>
    private static Dictionary<string, string> Describe(IReadOnlyCollection<Assembly> assemblies, object? world)
    {
        var fields = new Dictionary<string, string>();
        var seen = new HashSet<Type>();
        foreach (var assembly in assemblies)
        {
            foreach (var type in assembly.GetTypes())
            {
                if (type.ContainsGenericParameters) continue;
                for (var t = type; t != null && t.Assembly is var a && assemblies.Contains(a); t = t.BaseType)
                {
                    if (t.ContainsGenericParameters || !seen.Add(t) || IsGenerated(t)) continue;
                    RuntimeHelpers.RunClassConstructor(t.TypeHandle);
                    foreach (var f in t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    {
                        // An auto-property's value is in a field of the compiler's: named here by the property.
                        var property = Regex.Match(f.Name, @"^<(\w+)>k__BackingField$");
                        if (f.IsLiteral || (!property.Success && IsGenerated(f))) continue;
                        string name = property.Success ? property.Groups[1].Value : f.Name;
                        fields[TypeName(t) + "." + name] = Value(f.GetValue(null), 2, assemblies, world);
                    }
                }
            }
        }
        return fields;
    }

    private static bool IsGenerated(MemberInfo m) =>
        m.Name.Contains('<') || m.IsDefined(typeof(CompilerGeneratedAttribute)) ||
        (m is Type t && t.DeclaringType != null && IsGenerated(t.DeclaringType));

    private static string TypeName(Type t)
    {
        var name = (t.FullName ?? t.Name).Split('[')[0];
        return t.IsGenericType ? name + "<" + string.Join(",", t.GetGenericArguments().Select(TypeName)) + ">" : name;
    }

    /// <summary>
    /// A value as text that is the same in both copies of the assemblies when the states are the
    /// same: primitives as they are, collections and delegates by their count, other objects by
    /// their own fields, to a small depth; the program's world as such (its contents are the
    /// run's, not static state), and objects of other libraries by their type.
    /// </summary>
    private static string Value(object? value, int depth, IReadOnlyCollection<Assembly> own, object? world)
    {
        if (value != null && value.GetType().FullName == typeof(World).FullName)
            return ReferenceEquals(value, world) ? "the program's world" : "a world of an earlier run";
        switch (value)
        {
            case null: return "null";
            case string s: return "\"" + s + "\"";
            case IFormattable f when value.GetType().IsPrimitive || value.GetType().IsEnum: return f.ToString(null, CultureInfo.InvariantCulture);
            case bool b: return b ? "true" : "false";
            case Delegate d: return $"{d.GetInvocationList().Length} handler(s)";
            case Type t: return TypeName(t);
            case MemberInfo m: return m.Name;
            case Array a when !a.GetType().GetElementType()!.IsValueType:
                return $"{TypeName(a.GetType())} holding {a.Cast<object?>().Count(o => o != null)}"; // a capacity is no state
            case ICollection c: return $"{TypeName(value.GetType())} of {c.Count}";
        }
        var type = value.GetType();
        if (value is IEnumerable || depth == 0 || !own.Contains(type.Assembly)) return TypeName(type);
        var text = new StringBuilder(TypeName(type)).Append(" {");
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                text.Append(' ').Append(f.Name).Append('=').Append(Value(f.GetValue(value), depth - 1, own, world));
        }
        return text.Append(" }").ToString();
    }
}
