/*
 * Calls the benchmark program's Main inside the test process and judges it by its exit code and by
 * what it writes to the two console streams. Run swaps both streams for string writers, calls Main
 * and puts the real ones back, so the tests work on the returned texts. The console and the exit
 * code belong to the whole process, so Dispose resets them once more after each test.
 */
namespace Ringleader.Tests.Bench;

/// <summary>The soak benchmark's command line and its rule check, run as the bench runner runs them.</summary>
public class SoakOptionsTests : IDisposable
{
    private readonly TextWriter _out = Console.Out;
    private readonly TextWriter _err = Console.Error;

    public void Dispose()
    {
        GC.SuppressFinalize(this);
        Console.SetOut(_out);
        Console.SetError(_err);
        Environment.ExitCode = 0;
    }

    private (int Code, string Out, string Err) Run(params string[] args)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        Console.SetOut(o);
        Console.SetError(e);
        Environment.ExitCode = 0;
        int code;
        // The finally block restores the console even when Main throws, so that later output does
        // not vanish into the string writers.
        try { code = Ringleader.Bench.Program.Main(args); }
        finally
        {
            Console.SetOut(_out);
            Console.SetError(_err);
            Environment.ExitCode = 0;
        }
        return (code, o.ToString(), e.ToString());
    }

    /// <summary>
    /// A row need not hold a malformed value: 3 is a whole number, yet --seeds 3 is refused next to
    /// --check.
    /// </summary>
    [Theory]
    [InlineData("--seeds", "many")]
    [InlineData("--seeds")]
    [InlineData("--seeds", "--quiet")]
    [InlineData("--seeds", "-3")]
    [InlineData("--seconds", "1e99")]
    [InlineData("--bogus")]
    [InlineData("--set", "timerSek")]
    [InlineData("--set", "gameSettings.timerSek=two")]
    [InlineData("--set", "nowhere.timerSek=3")]
    [InlineData("--pilot-set", "noSuchField=1")]
    [InlineData("--check", "--levels", "-1")]
    [InlineData("--check", "--rules", "default,chess")]
    [InlineData("--check", "--jobs", "0")]
    [InlineData("--check", "--settings-dir", "/no/such/dir")]
    [InlineData("--check", "--seeds", "3")]
    [InlineData("--threads", "0")]
    [InlineData("--check", "--threads", "100000")]
    public void A_bad_option_gives_one_line_and_exit_code_2(params string[] options)
    {
        var (code, _, err) = Run(options.Prepend("soak").ToArray());
        Assert.Equal(2, code);
        // Dropping empty entries removes the piece after the final line break, so Single counts
        // only lines with text.
        var line = Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("soak: ", line);
        Assert.DoesNotContain("Exception", line);
    }

    [Theory]
    [InlineData("--seeds", "0")]
    [InlineData("--check", "--levels", "0")]
    public void No_levels_at_all_say_that_nothing_ran(params string[] options)
    {
        var (code, output, err) = Run(options.Prepend("soak").ToArray());
        // Zero levels is a valid request and succeeds, unlike the -1 that is refused with code 2
        // above.
        Assert.Equal(0, code);
        Assert.Equal("", err);
        Assert.Contains("nothing ran", output);
    }

    [Fact]
    public void The_check_plays_every_rule_set_in_worker_processes_and_ends_with_one_line_each()
    {
        var (code, output, err) = Run("soak", "--check", "--levels", "2", "--jobs", "3", "--seconds", "30");
        Assert.True(code == 0, output + err);
        var summary = output.Split('\n').Where(l => l.StartsWith("check ", StringComparison.Ordinal)).ToList();
        // Zip stops at the shorter sequence, so a missing line would go unnoticed without this
        // count. It also pairs by position, which fixes the order default, risk, stack.
        Assert.Equal(3, summary.Count);
        foreach (var (rules, line) in new[] { "default", "risk", "stack" }.Zip(summary))
            Assert.StartsWith($"check {rules}: levels 2/2, broken rules 0, exceptions 0", line);
        // Three rule sets with 2 levels each make the 6.
        Assert.Contains("levels 6/6 | broken rules 0 | exceptions 0", output);
    }
}
