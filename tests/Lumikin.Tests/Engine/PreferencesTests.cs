using Lumikin.Platform;

namespace Lumikin.Tests.Engine;

public class PreferencesTests : IDisposable
{
    readonly TempDir dir = new();
    public void Dispose() => dir.Dispose();

    [Fact]
    public void Values_survive_a_second_launch_on_the_same_folder_and_missing_reads_zero_and_empty()
    {
        var first = new Lumikin.Platform.Engine(new EngineOptions { DataDirectory = dir.Path });
        Assert.Equal(0, first.Prefs.GetInt("audio"));
        Assert.Equal("", first.Prefs.GetString("current_scene"));
        first.Prefs.SetInt("audio", 1);
        first.Prefs.SetString("current_scene", "Home");
        first.Prefs.SetString("odd key\twith tab", "line one\nline two \\ end");
        first.Prefs.SetInt("val", -3);

        // No shutdown step: every write is already on disk.
        var second = new Lumikin.Platform.Engine(new EngineOptions { DataDirectory = dir.Path });
        Assert.Equal(1, second.Prefs.GetInt("audio"));
        Assert.Equal("Home", second.Prefs.GetString("current_scene"));
        Assert.Equal("line one\nline two \\ end", second.Prefs.GetString("odd key\twith tab"));
        Assert.Equal(-3, second.Prefs.GetInt("val"));
        Assert.Null(second.Prefs.DamagedCopy);
        Assert.False(File.Exists(dir.File(Preferences.FileName + ".tmp")));
    }

    [Theory]
    [InlineData("garbage \u0001\u0002 not a preference file")]
    [InlineData("lumikin-preferences 1\ni\taudio\t1\ni\tval\tnot-a-number\ns\tcurrent_scene\tHome\nbroken line\n")]
    [InlineData("lumikin-preferences 1\ni\taudio\t1\ns\tcurrent_scene\tHo\\qme\n")]
    public void A_damaged_file_keeps_what_it_can_sets_the_file_aside_and_still_saves(string content)
    {
        File.WriteAllText(dir.File(Preferences.FileName), content);
        var prefs = new Preferences(dir.Path);
        Assert.NotNull(prefs.DamagedCopy);
        Assert.Equal(content, File.ReadAllText(prefs.DamagedCopy));
        Assert.Equal(0, prefs.GetInt("val"));
        if (content.StartsWith("lumikin")) Assert.Equal(1, prefs.GetInt("audio"));
        prefs.SetInt("val", 5);
        var again = new Preferences(dir.Path);
        Assert.Equal(5, again.GetInt("val"));
        Assert.Null(again.DamagedCopy);
    }

    [Fact]
    public void Invalid_utf8_is_damage_not_a_crash()
    {
        File.WriteAllBytes(dir.File(Preferences.FileName), new byte[] { 0xFF, 0xFE, 0x00, 0xC3 });
        var prefs = new Preferences(dir.Path);
        Assert.NotNull(prefs.DamagedCopy);
        Assert.Equal("", prefs.GetString("current_scene"));
    }
}
