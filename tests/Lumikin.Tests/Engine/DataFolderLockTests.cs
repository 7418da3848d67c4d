using System.Diagnostics;
using Lumikin.Platform;

namespace Lumikin.Tests.Engine;

/// <summary>One holder of a data folder at a time; what stands at the lock's name is never followed.</summary>
public sealed class DataFolderLockTests : IDisposable
{
    readonly TempDir dir = new();
    public void Dispose() => dir.Dispose();

    string Folder => dir.File("data");
    string LockPath => Path.Combine(Folder, DataFolderLock.FileName);

    [Fact]
    public void The_first_holds_the_folder_a_second_is_told_who_does_and_it_is_free_again_once_let_go()
    {
        using (var first = DataFolderLock.Take(Folder))
        {
            Assert.Equal(DataFolderLock.Outcome.Taken, first.Result);
            using var second = DataFolderLock.Take(Folder);
            Assert.Equal(DataFolderLock.Outcome.HeldByAnother, second.Result);
            Assert.Equal(Environment.ProcessId, second.Holder);
        }
        using var third = DataFolderLock.Take(Folder);
        Assert.Equal(DataFolderLock.Outcome.Taken, third.Result);
    }

    [Fact]
    public void A_program_started_while_the_folder_is_held_does_not_keep_holding_it()
    {
        // The app opens links in the browser, which may run on long after the app has ended.
        Process child;
        using (var held = DataFolderLock.Take(Folder))
        {
            Assert.Equal(DataFolderLock.Outcome.Taken, held.Result);
            child = Process.Start(new ProcessStartInfo("sleep", "120"));
        }
        try
        {
            using var next = DataFolderLock.Take(Folder);
            Assert.Equal(DataFolderLock.Outcome.Taken, next.Result);
        }
        finally
        {
            child.Kill();
            child.Dispose();
        }
    }

    [Theory]
    [InlineData("link")]
    [InlineData("fifo")]
    public async Task Something_planted_at_the_locks_name_is_never_opened_and_its_target_is_left_alone(string kind)
    {
        Directory.CreateDirectory(Folder);
        var outside = dir.File("outside.txt");
        File.WriteAllText(outside, "precious");
        if (kind == "link") File.CreateSymbolicLink(LockPath, outside);
        else Process.Start("mkfifo", LockPath)!.WaitForExit();

        var taking = Task.Run(() => DataFolderLock.Take(Folder));
        Assert.True(await Task.WhenAny(taking, Task.Delay(TimeSpan.FromSeconds(60))) == taking, $"taking the folder with a {kind} at the lock's name did not end within a minute");
        using var held = await taking;
        Assert.Equal(DataFolderLock.Outcome.Taken, held.Result);
        Assert.Equal("precious", File.ReadAllText(outside));
        Assert.Equal(EntryKind.RegularFile, new DataFile(Folder, DataFolderLock.FileName).Kind());
    }

    [Fact]
    public void A_folder_that_cannot_be_made_cannot_be_held_and_says_why()
    {
        File.WriteAllText(Folder, "a file where the folder should be");
        using var held = DataFolderLock.Take(Folder);
        Assert.Equal(DataFolderLock.Outcome.NotPossible, held.Result);
        Assert.False(string.IsNullOrEmpty(held.Problem));
    }
}
