using System.Text.RegularExpressions;
using Lumikin.Desktop.Services;
using Lumikin.Desktop.Tests.Support;
using Lumikin.Platform;

namespace Lumikin.Desktop.Tests;

/// <summary>
/// The app on the headless host with the desktop's own services in place of the fakes, and what a
/// grown-up does at the check: read the sum on the card, type it, OK.
/// </summary>
public static class DesktopHost
{
    /// <summary>The real content and every controller the desktop knows; fakes for the services not given.</summary>
    public static HeadlessHost Start(IOperatingSystem os = null, IAdvertising ads = null, IJavaBridge java = null,
        string dataDir = null, Dictionary<string, string> settings = null, int seed = 3, string scene = null)
    {
        var host = new HeadlessHost(AppRun.ContentRoot, DesktopApp.ControllerAssemblies, dataDir, seed, settings,
            os: os, ads: ads, java: java);
        if (scene != null) host.Boot(scene);
        return host;
    }

    /// <summary>
    /// Steps frames until the condition holds, giving the services' own threads real time. Fails,
    /// saying so, only when it still does not hold after a deadline generous enough for a machine
    /// loaded many times over.
    /// </summary>
    public static void StepUntil(this HeadlessHost host, Func<bool> done, string what, TimeSpan? deadline = null)
    {
        var limit = deadline ?? TimeSpan.FromSeconds(60);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        long frames = 0;
        while (!done())
        {
            if (clock.Elapsed > limit)
                throw new TimeoutException($"{what}: not seen after {limit.TotalSeconds:0} s and {frames} frames ({host.Engine.Time.Time:0.0} s of app time)");
            Thread.Sleep(2);
            host.Step();
            frames++;
        }
    }

    public const string Check = "Grown Up Check";
    public const string Pad = Check + "/Card/Pad";

    /// <summary>The grown-up check open now, or null.</summary>
    public static grownup_check OpenCheck(this HeadlessHost host) =>
        host.Engine.OverlayRoots.Where(o => !o.IsDestroyed && !o.IsDestroyPending)
            .Select(o => o.GetComponent<grownup_check>()).LastOrDefault(c => c != null);

    public static string CardText(this HeadlessHost host, string path) => host.Obj($"{Check}/Card/{path}").GetComponent<Text>().Value;

    /// <summary>The answer to the sum the card shows, worked out as a grown-up would.</summary>
    public static int AnswerOnCard(this HeadlessHost host)
    {
        var m = Regex.Match(host.CardText("Sum Side/Question"), @"^(\d\d) \+ (\d\d) = \?$");
        Assert.True(m.Success, $"the card shows '{host.CardText("Sum Side/Question")}'");
        return int.Parse(m.Groups[1].Value) + int.Parse(m.Groups[2].Value);
    }

    /// <summary>Presses the pad's keys for these digits, one tap each.</summary>
    public static void TypeOnPad(this HeadlessHost host, string digits)
    {
        foreach (var d in digits) host.Press($"{Pad}/Key {d}");
    }

    /// <summary>Types the right answer to the sum on the card, or one that is off by one, then OK.</summary>
    public static void AnswerCheck(this HeadlessHost host, bool right)
    {
        int answer = host.AnswerOnCard();
        host.TypeOnPad((right ? answer : answer + 1).ToString());
        host.Press($"{Pad}/OK");
    }
}
