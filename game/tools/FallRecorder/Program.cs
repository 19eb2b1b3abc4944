/*
 * Command-line front end that has Game.FallRecorder simulate a pushed figure and saves the result
 * as a clip file. Main maps failures to exit codes, Run parses the arguments and decides between
 * one clip and the shipped set, and Record makes a single clip and prints a summary of it. Record
 * resets the engine's global Runtime before each clip, so clips must be made one after another.
 */
using System.Globalization;
using System.Numerics;
using Ringleader.Engine;
using Ringleader.Game;

namespace Ringleader.Tools.FallRecorder;

/// <summary>
/// Records falls of the game's figure as clip files:
///
///     --out FILE --push X,Y,Z [--name NAME] [--seconds S] [--rate N] [--delay D]
///     --shipped DIR     the four falls the game ships, into DIR
/// </summary>
public static class Program
{
    private const string Usage =
        "usage: FallRecorder --out FILE --push X,Y,Z [--name NAME] [--seconds S] [--rate N] [--delay D]\n" +
        "       FallRecorder --shipped DIR";

    /// <summary>
    /// Returns 0 on success or help, 2 with the usage text for bad arguments, and 1 when reading or
    /// writing files fails. Other exceptions are not caught.
    /// </summary>
    public static int Main(string[] args)
    {
        try
        {
            return Run(args);
        }
        catch (UsageException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(Usage);
            return 2;
        }
        catch (IOException e)
        {
            Console.Error.WriteLine("cannot write the clip: " + e.Message);
            return 1;
        }
        catch (UnauthorizedAccessException e)
        {
            Console.Error.WriteLine("cannot write the clip: " + e.Message);
            return 1;
        }
    }

    /// <summary>
    /// All options are parsed before anything is recorded, so a bad one leaves no files behind. A
    /// repeated option takes its last value.
    /// </summary>
    private static int Run(string[] args)
    {
        string? output = null, shipped = null, name = null;
        Vector3? push = null;
        // The Game prefix is required: inside this namespace a bare FallRecorder means the
        // namespace itself.
        float seconds = Game.FallRecorder.ShippedSeconds, delay = 0f;
        int rate = Game.FallRecorder.ShippedRate;
        for (int i = 0; i < args.Length; i++)
        {
            // Moves i onto the value, so the loop's own increment then skips it. The next argument
            // is taken whatever it looks like, which lets "--push -1,0,2" work.
            string Value() => i + 1 < args.Length ? args[++i] : throw new UsageException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--out": output = Value(); break;
                case "--shipped": shipped = Value(); break;
                case "--name": name = Value(); break;
                case "--push": push = ParseVector(Value()); break;
                case "--seconds": seconds = ParseFloat("--seconds", Value(), 0.01f, 60f); break;
                case "--delay": delay = ParseFloat("--delay", Value(), 0f, 60f); break;
                // The cast drops the fraction, so 29.97 records at 29; the lower bound of 1 keeps
                // the result from reaching zero.
                case "--rate": rate = (int)ParseFloat("--rate", Value(), 1f, 1000f); break;
                case "-h" or "--help": Console.WriteLine(Usage); return 0;
                default: throw new UsageException($"unknown option {args[i]}");
            }
        }

        if (shipped != null)
        {
            if (output != null || push != null) throw new UsageException("--shipped records the shipped falls alone");
            // Names and pushes are paired by index, so the two arrays must keep the same order.
            // Seconds, rate and delay from the command line apply here too.
            for (int i = 0; i < Figure.FallNames.Length; i++)
                Record(Path.Combine(shipped, Figure.FallNames[i] + ".json"), Figure.FallNames[i], Game.FallRecorder.ShippedPushes[i], seconds, rate, delay);
            return 0;
        }
        if (output == null) throw new UsageException("--out is missing");
        if (push == null) throw new UsageException("--push is missing");
        // Without --name the clip is called after its file: "out/back.json" gives "back".
        Record(output, name ?? Path.GetFileNameWithoutExtension(output), push.Value, seconds, rate, delay);
        return 0;
    }

    private static void Record(string path, string name, Vector3 push, float seconds, int rate, float delay)
    {
        // The process id keeps recorders running side by side out of each other's data directory.
        string data = Path.Combine(Path.GetTempPath(), "ringleader-fall-recorder-" + Environment.ProcessId);
        // Resetting with the same seed for each clip keeps a clip from depending on those recorded
        // before it in the same run.
        Runtime.Reset(new RuntimeOptions { Seed = 1, LogSink = new ConsoleLogSink(), DataDirectory = data });
        var file = Game.FallRecorder.Record(name, push, seconds, rate, delay);
        file.Write(path);
        // The summary is computed from the clip built out of the file object, so it describes what
        // was saved.
        var clip = file.ToClip();
        var end = Figure.EndOffset(clip);
        int keys = file.parts.Sum(p => p.curves.Values.Sum(c => c.Count));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{path}: {name}, push ({push.X:0.##}, {push.Y:0.##}, {push.Z:0.##}), {clip.Length:0.00} s, {keys} keys, ends at ({end.X:0.00}, {end.Z:0.00}), lowest point {Figure.LowestPoint(clip, clip.Length):0.000}"));
        // Cleanup is best effort. The clip is already written, and an IOException escaping here,
        // even for a directory that was never created, would make Main report a failed write.
        try { Directory.Delete(data, true); } catch (IOException) { }
    }

    private static Vector3 ParseVector(string text)
    {
        // The comma only separates, so a decimal comma as in "1,5,0,2" yields four parts and is
        // refused.
        var parts = text.Split(',');
        if (parts.Length != 3) throw new UsageException($"--push {text}: three numbers X,Y,Z");
        var v = new float[3];
        for (int i = 0; i < 3; i++) v[i] = ParseFloat("--push", parts[i], -50f, 50f);
        return new Vector3(v[0], v[1], v[2]);
    }

    private static float ParseFloat(string option, string text, float min, float max)
    {
        // Parsing accepts "NaN" and turns 1e99 into infinity, so finiteness is tested too; NaN
        // would pass the range test below. Both range ends are allowed.
        if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) || !float.IsFinite(v))
            throw new UsageException($"{option} {text}: not a number");
        if (v < min || v > max) throw new UsageException($"{option} {text}: from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}");
        return v;
    }

    private sealed class UsageException(string message) : Exception(message);
}
