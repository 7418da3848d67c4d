using Lumikin.Platform;

namespace Lumikin.Tests.Shell;

/// <summary>Moving about the real app the way a child does.</summary>
public static class Walk
{
    /// <summary>Presses the buttons of a route ("Home Panel/Learning > Learning Panel/EVS"), one frame each and one more to start.</summary>
    public static void Route(HeadlessHost app, string route)
    {
        if (string.IsNullOrEmpty(route)) return;
        foreach (var step in route.Split(" > "))
        {
            app.Press(step);
            app.Step();
        }
    }

    /// <summary>Loads a scene directly and lets its screen start.</summary>
    public static void Open(HeadlessHost app, string scene)
    {
        app.Engine.Scenes.Load(scene);
        app.Step(2);
        Assert.Equal(scene, app.Scene);
    }

    public const string Home = "Frame/Title Bar/Home";
    public const string Back = "Frame/Title Bar/Back";
}
