using Lumikin.Platform;

namespace Lumikin.Desktop.Tests;

/// <summary>The settings the command line gives the engine: by option, or else by environment variable.</summary>
[Collection(ProcessEnvironment.Name)]
public sealed class CommandLineSettingsTests
{
    [Theory]
    [InlineData("--ad-unit", SettingKeys.AdUnitId, SettingKeys.AdUnitIdVariable)]
    [InlineData("--store-host", SettingKeys.StoreHost, SettingKeys.StoreHostVariable)]
    [InlineData("--ad-fail-rate", SettingKeys.AdFailRate, SettingKeys.AdFailRateVariable)]
    public void Each_setting_comes_from_its_option_or_else_its_variable(string option, string key, string variable)
    {
        var cases = new (string[] args, string env, string expected)[]
        {
            (new[] { option, "from-option" }, null, "from-option"),
            (Array.Empty<string>(), "  from-env ", "from-env"),            // trimmed
            (new[] { option, "from-option" }, "from-env", "from-option"), // the option wins
            (Array.Empty<string>(), "   ", null),                          // blank is no setting
            (Array.Empty<string>(), null, null),
        };
        foreach (var (args, env, expected) in cases)
        {
            using var _ = ProcessEnvironment.Set((variable, env));
            var cl = CommandLine.Parse(args.Append("--data-dir").Append("/tmp/unused").ToArray());
            Assert.Equal(expected, cl.Settings.GetValueOrDefault(key));
            // No other setting appears from this one.
            Assert.All(cl.Settings.Keys, k => Assert.True(k == key || Environment.GetEnvironmentVariable(VariableOf(k)) != null, k));
        }
        Assert.Contains(variable, CommandLine.Usage);
        Assert.Contains(option, CommandLine.Usage);
    }

    static string VariableOf(string key) => SettingKeys.Variables.Single(v => v.Key == key).Variable;

    [Fact]
    public void A_setting_option_without_its_value_is_refused()
    {
        var e = Assert.Throws<ArgumentException>(() => CommandLine.Parse(new[] { "--store-host" }));
        Assert.Contains("--store-host", e.Message);
    }
}
