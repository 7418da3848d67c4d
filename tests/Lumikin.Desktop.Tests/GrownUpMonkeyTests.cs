using Lumikin.App;
using Lumikin.App.Shell;
using Lumikin.Desktop.Services;
using Lumikin.Desktop.Tests.Support;
using Lumikin.Platform;
using Xunit.Abstractions;

namespace Lumikin.Desktop.Tests;

/// <summary>
/// The grown-up check against the desktop's real link opener, whose program is a stand-in first on
/// PATH that writes down every call: a grown-up's answer opens the link once, and a child tapping
/// at random for hours opens nothing.
/// </summary>
[Collection(ProcessEnvironment.Name)]
public sealed class GrownUpMonkeyTests : IDisposable
{
    readonly TempDir dir = new();
    readonly ITestOutputHelper output;
    readonly string calls;
    readonly IDisposable path;

    public GrownUpMonkeyTests(ITestOutputHelper output)
    {
        this.output = output;
        calls = dir.File("opener-calls.txt");
        var bin = Path.Combine(dir.Path, "bin");
        Directory.CreateDirectory(bin);
        foreach (var opener in new[] { "xdg-open", "open" })
        {
            var script = Path.Combine(bin, opener);
            File.WriteAllText(script, $"#!/bin/sh\nprintf '%s\\n' \"$*\" >> '{calls}'\n");
            File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        path = ProcessEnvironment.Set(("PATH", bin + Path.PathSeparator + Environment.GetEnvironmentVariable("PATH")));
    }

    public void Dispose()
    {
        path.Dispose();
        dir.Dispose();
    }

    string[] OpenerCalls() => File.Exists(calls) ? File.ReadAllLines(calls) : Array.Empty<string>();

    sealed class CountingClipboard : IClipboard
    {
        public int Copies;
        public void SetText(string text) => Copies++;
    }

    (HeadlessHost host, DesktopOs os, CountingClipboard clipboard) Home(int seed)
    {
        var (os, _, java) = DesktopApp.CreateServices(android: true);
        var clipboard = new CountingClipboard();
        java.Clipboard = clipboard;
        os.Gate.Draw = new Random(seed).Next;
        return (DesktopHost.Start(os: os, java: java, seed: seed, scene: LumikinApp.FirstScene), os, clipboard);
    }

    [Fact]
    public void A_grown_up_who_types_the_sum_on_the_card_opens_the_link_exactly_once()
    {
        var (host, os, _) = Home(seed: 5);
        host.Press("Top Bar/Rate");
        host.TypeOnPad(host.AnswerOnCard().ToString());
        host.Press($"{DesktopHost.Pad}/OK");
        host.Step();
        Assert.Null(host.OpenCheck());

        // The opener is a program of its own: it writes its call down when it gets round to it.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (OpenerCalls().Length == 0)
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(60),
                $"the link opener wrote down no call 60 s after the answer; the desktop started it {os.Opened.Count} time(s)");
            Thread.Sleep(10);
        }
        Assert.Equal(new[] { "https://play.google.com/store/apps/details?id=" + StoreLinks.ThisApp }, OpenerCalls());
        Assert.Single(os.Opened); // one start of the opener: no second call is on its way
    }

    [Fact]
    public void A_child_tapping_at_random_for_hours_opens_no_link_and_copies_nothing()
    {
        const int Events = 100_000;
        var (host, os, clipboard) = Home(seed: 11);
        var gate = os.Gate;
        var random = new Random(20240601);
        var keys = Enumerable.Range(0, 10).Select(d => $"{DesktopHost.Pad}/Key {d}")
            .Concat(new[] { $"{DesktopHost.Pad}/Delete", $"{DesktopHost.Pad}/OK", $"{DesktopHost.Check}/Card/Cancel" }).ToArray();
        var screen = host.Engine.Canvas.Rect;

        int opened = 0, wrong = 0, passed = 0, lastWrong = 0;
        double longestPause = 0, seconds = 0;
        bool wasOpen = false;
        for (int e = 0; e < Events; e++)
        {
            float step = 1f / 60f;
            double roll = random.NextDouble();
            if (roll < 0.20) step = (float)(0.05 + 0.95 * random.NextDouble()); // the child stops for a moment
            else if (roll < 0.25) host.Engine.Input.BackKey();
            else
            {
                System.Numerics.Vector2 at;
                if (roll < 0.65 && gate.IsOpen)
                {
                    var key = host.Obj(keys[random.Next(keys.Length)]).Layout.ScreenRect;
                    at = new(key.x + (float)random.NextDouble() * key.width, key.y + (float)random.NextDouble() * key.height);
                }
                else at = new(screen.x + (float)random.NextDouble() * screen.width, screen.y + (float)random.NextDouble() * screen.height);
                host.Engine.Input.PointerDown(at);
                host.Engine.Input.PointerUp(at);
            }
            host.FrameSeconds = step;
            host.Step();
            seconds += step;

            if (gate.IsOpen && !wasOpen) opened++;
            wasOpen = gate.IsOpen;
            if (gate.WrongAnswers > lastWrong) wrong += gate.WrongAnswers - lastWrong;
            else if (gate.WrongAnswers < lastWrong) passed++; // only a right answer clears them
            lastWrong = gate.WrongAnswers;
            longestPause = Math.Max(longestPause, GrownUpGate.PauseAfter(gate.WrongAnswers));
        }

        var links = OpenerCalls().Length;
        output.WriteLine($"grown-up check monkey: {Events} events over {TimeSpan.FromSeconds(seconds):h\\:mm\\:ss} of app time; " +
                         $"checks opened {opened}, wrong answers {wrong}, right answers {passed}, longest pause {longestPause:0} s, " +
                         $"links opened {links}, links copied {clipboard.Copies}");
        Assert.Equal(0, links);
        Assert.Empty(os.Opened);
        Assert.Equal(0, clipboard.Copies);
        Assert.Equal(0, passed);
        // The run tried the check hard: it opened it often and typed wrong answers at it.
        Assert.True(opened >= 100, $"the check opened only {opened} times");
        Assert.True(wrong >= 5, $"only {wrong} wrong answers");
        Assert.Empty(host.Engine.Log.Faults);
    }

    [Fact]
    public void A_child_tapping_the_pad_at_random_with_the_app_restarted_every_half_minute_opens_no_link()
    {
        const int Taps = 100_000;
        const double RunSeconds = 30;
        var random = new Random(20240602);
        var wall = new DateTime(2031, 1, 1, 8, 0, 0, DateTimeKind.Utc);
        var keys = Enumerable.Range(0, 10).Select(d => $"{DesktopHost.Pad}/Key {d}")
            .Concat(new[] { $"{DesktopHost.Pad}/Delete", $"{DesktopHost.Pad}/OK" }).ToArray();
        int taps = 0, restarts = 0, wrong = 0, passed = 0, triesWithThreeDigits = 0, opened = 0, copies = 0;
        double seconds = 0, longestPause = 0;
        while (taps < Taps)
        {
            // A new start of the app on the same data folder: the restart clears nothing.
            var (os, _, java) = DesktopApp.CreateServices(android: true);
            var clipboard = new CountingClipboard();
            java.Clipboard = clipboard;
            var gate = os.Gate;
            gate.UtcNow = () => wall;
            gate.Draw = new Random(random.Next()).Next;
            var host = DesktopHost.Start(os: os, java: java, dataDir: dir.File("data"), seed: random.Next(), scene: LumikinApp.FirstScene);
            int lastWrong = gate.WrongAnswers;
            double ran = 0;
            while (ran < RunSeconds && taps < Taps)
            {
                if (!gate.IsOpen) host.Press("Top Bar/Rate");
                var key = keys[random.Next(keys.Length)];
                if (key.EndsWith("/OK") && gate.PauseLeft <= 0 && gate.Entry.Length == 3) triesWithThreeDigits++;
                var r = host.Obj(key).Layout.ScreenRect;
                host.FrameSeconds = (float)(0.1 + 0.5 * random.NextDouble()); // two to ten taps a second
                host.Tap(new(r.x + (float)random.NextDouble() * r.width, r.y + (float)random.NextDouble() * r.height));
                taps++;
                ran += host.FrameSeconds;
                wall = wall.AddSeconds(host.FrameSeconds);
                if (gate.WrongAnswers > lastWrong) wrong += gate.WrongAnswers - lastWrong;
                else if (gate.WrongAnswers < lastWrong) passed++;
                lastWrong = gate.WrongAnswers;
                longestPause = Math.Max(longestPause, GrownUpGate.PauseAfter(gate.WrongAnswers));
            }
            host.Step();
            seconds += ran;
            opened += os.Opened.Count;
            copies += clipboard.Copies;
            Assert.Empty(host.Engine.Log.Faults);
            restarts++;
            wall = wall.AddSeconds(2); // the app is started again
        }

        var links = OpenerCalls().Length;
        output.WriteLine($"grown-up pad monkey with restarts: {taps} pad taps in {restarts} runs of {RunSeconds:0} s " +
                         $"({TimeSpan.FromSeconds(seconds):h\\:mm\\:ss} of app time); OK on three digits {triesWithThreeDigits}, " +
                         $"wrong answers {wrong}, right answers {passed}, longest pause {longestPause:0} s, links opened {links}, links copied {copies}");
        Assert.Equal(0, links);
        Assert.Equal(0, opened);
        Assert.Equal(0, copies);
        Assert.Equal(0, passed);
        // The restarts did not spare it the wait: every run after the first hour met one.
        Assert.True(wrong >= 12, $"only {wrong} wrong answers");
        Assert.True(longestPause >= GrownUpGate.LongestPause, $"the longest pause was {longestPause} s");
    }
}
