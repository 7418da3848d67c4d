using System.Text.RegularExpressions;

namespace Lumikin.Desktop.Tests.Support;

/// <summary>The source tree these tests were built from: its root and the version it gives the program.</summary>
public static class Repo
{
    /// <summary>The folder holding Lumikin.slnx, found upwards from the tests' own folder.</summary>
    public static string Root { get; } = FindRoot();

    /// <summary>The version written in Directory.Build.props.</summary>
    public static string Version
    {
        get
        {
            var props = File.ReadAllText(Path.Combine(Root, "Directory.Build.props"));
            var m = Regex.Match(props, @"<Version>([^<]+)</Version>");
            Assert.True(m.Success, "Directory.Build.props has no <Version>");
            return m.Groups[1].Value.Trim();
        }
    }

    static string FindRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Lumikin.slnx"))) return d.FullName;
        throw new InvalidOperationException($"no Lumikin.slnx above {AppContext.BaseDirectory}");
    }
}
