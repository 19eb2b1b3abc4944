/*
 * Checks that on Linux the default data directory follows XDG_DATA_HOME when it is an absolute
 * path, and otherwise lies under the user's home; other systems skip the test.
 */
using Ringleader.Engine;

namespace Ringleader.Tests.Engine.Storage;

public class DataPathsTests : EngineTestBase
{
    [SkippableTheory]
    [InlineData("/srv/xdg-data", "/srv/xdg-data/Ringleader")]
    [InlineData("relative/dir", null)]   // not absolute: ignored, as the base directory rules say
    [InlineData("", null)]
    [InlineData(null, null)]
    public void On_linux_the_data_directory_follows_XDG_DATA_HOME(string? xdg, string? expected)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "XDG_DATA_HOME names the data directory on Linux only");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        // The variable belongs to the whole process, so the finally block puts it back even when
        // the assertion fails.
        var saved = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        try
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", xdg);

            Assert.Equal(expected ?? Path.Combine(home, ".local", "share", "Ringleader"), DataPaths.DefaultDataDirectory());
        }
        finally
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", saved);
        }
    }
}
