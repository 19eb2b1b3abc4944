using Ringleader.Desktop;

namespace Ringleader.Tests.Game.Flow;

/// <summary>
/// Runs the game's command line in this process with its output captured, in a data directory of
/// the test's own that is removed afterwards.
/// </summary>
public abstract class ProgramRunFixture : IDisposable
{
    private readonly TextWriter _out = Console.Out;
    private readonly TextWriter _err = Console.Error;

    /// <summary>The test's own directory under the system's temporary one.</summary>
    protected string Dir { get; } = Path.Combine(Path.GetTempPath(), "ringleader-cli", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        Console.SetOut(_out);
        Console.SetError(_err);
        try { Directory.Delete(Dir, true); } catch (IOException) { }
        GC.SuppressFinalize(this);
    }

    /// <summary>The exit code, standard output and standard error of one run of the game.</summary>
    protected (int Code, string Out, string Err) Run(params string[] args)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        Console.SetOut(o);
        Console.SetError(e);
        try
        {
            int code = Program.Main(args);
            return (code, o.ToString(), e.ToString());
        }
        finally
        {
            Console.SetOut(_out);
            Console.SetError(_err);
        }
    }
}
