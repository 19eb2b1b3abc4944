using Ringleader.Engine;
using Ringleader.Game;

namespace Ringleader.Tests.Game;

/// <summary>
/// Tests that play whole sessions of their own: a fresh data directory for them, the network
/// taken as reachable, and the analytics and the directory cleared away afterwards.
/// </summary>
public abstract class SessionTestBase : IDisposable
{
    /// <summary>The test's own data directory, made before the test and removed after it.</summary>
    protected string DataDir { get; } = Path.Combine(Path.GetTempPath(), "ringleader-tests", Guid.NewGuid().ToString("N"));

    protected SessionTestBase()
    {
        Directory.CreateDirectory(DataDir);
        Reachability.Override = true;
    }

    public void Dispose()
    {
        AnalyticsSdk.Shutdown();
        Reachability.Override = null;
        try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { }
        GC.SuppressFinalize(this);
    }
}
