using Lumikin.Desktop.Tests.Support;

namespace Lumikin.Desktop.Tests;

/// <summary>
/// A display the tests start for themselves leaves no socket behind in /tmp/.X11-unix (nor a lock
/// file), whether it was stopped at the end or taken away under a program.
/// </summary>
public sealed class PrivateDisplayTests
{
    [PrivateDisplayTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_display_of_a_tests_own_leaves_nothing_behind_in_the_x_folders(bool takenAway)
    {
        string socket, lockFile;
        using (var x = PrivateDisplay.Start(TimeSpan.FromSeconds(60)))
        {
            var n = x.Name.TrimStart(':');
            socket = $"/tmp/.X11-unix/X{n}";
            lockFile = $"/tmp/.X{n}-lock";
            Assert.True(File.Exists(socket), $"display {x.Name} has no socket while it runs");
            if (takenAway) x.Kill();
        }
        Assert.False(File.Exists(socket), $"{socket} was left behind");
        Assert.False(File.Exists(lockFile), $"{lockFile} was left behind");
    }
}
