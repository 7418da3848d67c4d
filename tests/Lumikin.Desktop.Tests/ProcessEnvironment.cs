namespace Lumikin.Desktop.Tests;

/// <summary>
/// Tests that change the test process's own environment (PATH, the app's variables). They run on
/// their own, after the others, so that no program started by another test inherits the change.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessEnvironment
{
    public const string Name = "process environment";

    /// <summary>Sets the variables for the length of a using block and puts back what was there.</summary>
    public static IDisposable Set(params (string name, string value)[] variables)
    {
        var before = variables.Select(v => (v.name, Environment.GetEnvironmentVariable(v.name))).ToList();
        foreach (var (name, value) in variables) Environment.SetEnvironmentVariable(name, value);
        return new Restore(before);
    }

    sealed class Restore : IDisposable
    {
        readonly List<(string name, string value)> before;
        public Restore(List<(string, string)> before) { this.before = before; }
        public void Dispose() { foreach (var (name, value) in before) Environment.SetEnvironmentVariable(name, value); }
    }
}
