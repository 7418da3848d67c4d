using Lumikin.App.Shell;
using Lumikin.Desktop.Tests.Support;
using Xunit.Abstractions;
using Xunit.Sdk;

namespace Lumikin.Desktop.Tests;

/// <summary>
/// A child at the real program, through the X server: clicks at random points (quick, or held
/// until the screen has seen them), a stray right or middle click, short drags, and the back key
/// (Escape, now and then Backspace or the mouse's back button). The app
/// must keep drawing (fresh pictures keep coming, and the back key changes what is shown unless
/// the exit dialog is already up), may end only through the exit dialog's yes (its last picture
/// shows the dialog, and the exit code is 0), report no content fault, and open no link and copy
/// nothing, for the grown-up check stands in the way. The link opener and the clipboard tools
/// are stand-ins first on the program's PATH that write down every call.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class WindowMonkeyTests : IDisposable
{
    const int Seed = 20250611;
    const int Actions = 300;
    static readonly TimeSpan Startup = TimeSpan.FromSeconds(60);
    static readonly TimeSpan Fresh = TimeSpan.FromSeconds(20);

    readonly TempDir dir = new();
    readonly ITestOutputHelper output;
    readonly string links, copies, shot, data;
    readonly Dictionary<string, string> env;
    readonly ExitDialog exitDialog = new();
    readonly Random rng = new(Seed);
    readonly List<string> recent = new();
    readonly List<string> faults = new();
    AppRun app;
    string window;
    Png lastPicture;
    int xEvents, freshPictures, launches, exits, changesSeen, dialogKept;

    public WindowMonkeyTests(ITestOutputHelper output)
    {
        this.output = output;
        links = dir.File("opener-calls.txt");
        copies = dir.File("clipboard-calls.txt");
        shot = dir.File("live.png");
        data = dir.File("data");
        var bin = Path.Combine(dir.Path, "bin");
        Directory.CreateDirectory(bin);
        void StandIn(string name, string log, string body)
        {
            var script = Path.Combine(bin, name);
            File.WriteAllText(script, $"#!/bin/sh\n{body}printf '%s %s\\n' '{name}' \"$*\" >> '{log}'\n");
            File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        foreach (var opener in new[] { "xdg-open", "open" }) StandIn(opener, links, "");
        foreach (var tool in new[] { "xclip", "xsel", "wl-copy" }) StandIn(tool, copies, "cat > /dev/null\n");
        env = new Dictionary<string, string> { ["PATH"] = bin + Path.PathSeparator + Environment.GetEnvironmentVariable("PATH") };
    }

    public void Dispose()
    {
        app?.Dispose();
        exitDialog.Dispose();
        dir.Dispose();
    }

    static string[] Lines(string file) => File.Exists(file) ? File.ReadAllLines(file) : Array.Empty<string>();

    [WindowFact]
    public void A_child_clicking_dragging_and_pressing_back_at_random_keeps_the_app_drawing_and_leaves_only_through_the_exit_dialog()
    {
        Launch();
        for (int action = 1; action <= Actions; action++)
        {
            try
            {
                double r = rng.NextDouble();
                if (r < 0.58) Click(action);
                else if (r < 0.62) OtherButton(action);
                else if (r < 0.85) Drag(action);
                else if (r < 0.92) Back(action);
                else BackKeyChangesTheScreen(action);
                if (action % 3 == 0 && !app.HasExited) NextPicture($"after action {action}");
            }
            catch (Exception e) when (e is not XunitException && Ended(TimeSpan.FromSeconds(60)))
            {
                // The window went away under an X request: the program ended, which is judged below.
            }
            if (app.HasExited || Ended(TimeSpan.Zero))
            {
                JudgeTheEnd(action);
                Launch();
            }
        }
        Assert.False(app.HasExited, app.Output);
        Collect(app);

        output.WriteLine($"window monkey: seed {Seed}, {Actions} actions, {xEvents} X events, {freshPictures} fresh pictures waited for, " +
                         $"{launches} launches, {exits} exits through the dialog, {changesSeen} back keys seen changing the screen, " +
                         $"{dialogKept} seen keeping the exit dialog; links opened {Lines(links).Length}, copies {Lines(copies).Length}, content faults {faults.Count}");
        Assert.Empty(Lines(links));
        Assert.Empty(Lines(copies));
        Assert.True(faults.Count == 0, "content faults:\n" + string.Join("\n", faults));
        Assert.True(changesSeen + dialogKept > 0, "no back key was checked against the screen");
    }

    // ---------------- the program ----------------

    void Launch()
    {
        launches++;
        if (File.Exists(shot)) File.Delete(shot);
        app = AppRun.Start(new[] { "--data-dir", data, "--screenshot", shot, "--screenshot-every", "4" }, env);
        window = X11.FindWindow(app.Id, Startup);
        var until = DateTime.UtcNow + Startup;
        while (!File.Exists(shot))
        {
            if (app.HasExited) Assert.Fail($"the program ended before its first picture\n{app.Output}");
            if (DateTime.UtcNow > until) Assert.Fail($"no picture within {Startup.TotalSeconds} s of the start\n{app.Output}");
            Thread.Sleep(20);
        }
        // A launch opens on Home, never on the exit dialog: the dialog's likeness tells them apart.
        Assert.False(exitDialog.Shows(NextPicture("the first pictures")), "the exit dialog is seen on a fresh start");
        Note($"launch {launches}");
    }

    /// <summary>True once the program has ended, waiting at most <paramref name="timeout"/> for it.</summary>
    bool Ended(TimeSpan timeout) => app.HasExited || (timeout > TimeSpan.Zero && app.WaitForExit(timeout));

    /// <summary>The program ended: only the exit dialog's yes may end it, with exit code 0.</summary>
    void JudgeTheEnd(int action)
    {
        Assert.True(app.WaitForExit(TimeSpan.FromSeconds(60)), $"the program was still ending 60 s after action {action}\n{Recent()}\n{app.Output}");
        Collect(app);
        Assert.True(app.ExitCode == 0, $"the program ended with exit code {app.ExitCode} at action {action}\n{Recent()}\n{app.Output}");
        Assert.True(File.Exists(shot), $"the program ended at action {action} without a last picture\n{app.Output}");
        var last = Png.Load(shot);
        Assert.True(exitDialog.Shows(last), $"the program ended at action {action} and its last picture does not show the exit dialog\n{Recent()}\n{app.Output}");
        exits++;
        app.Dispose();
    }

    void Collect(AppRun run) => faults.AddRange(run.StderrLines.Where(l => l.Contains("content fault")));

    // ---------------- pictures ----------------

    /// <summary>Waits for a picture newer than the one there now, and returns it.</summary>
    Png NextPicture(string what)
    {
        var version = File.GetLastWriteTimeUtc(shot);
        var until = DateTime.UtcNow + Fresh;
        while (File.GetLastWriteTimeUtc(shot) == version)
        {
            if (app.HasExited) throw new ProgramEnded();
            if (DateTime.UtcNow > until) Assert.Fail($"no fresh picture within {Fresh.TotalSeconds} s ({what}): the app stopped drawing\n{Recent()}\n{app.Output}");
            Thread.Sleep(5);
        }
        freshPictures++;
        return lastPicture = Png.Load(shot);
    }

    sealed class ProgramEnded : Exception { }

    /// <summary>Pixels that differ clearly between two pictures, in thousandths of the picture.</summary>
    static int Changed(Png a, Png b)
    {
        int n = 0, total = 0;
        for (int y = 0; y < a.Height; y += 4)
            for (int x = 0; x < a.Width; x += 4)
            {
                total++;
                var p = a[x, y];
                var q = b[x, y];
                if (Math.Abs(p.r - q.r) + Math.Abs(p.g - q.g) + Math.Abs(p.b - q.b) > 40) n++;
            }
        return n * 1000 / total;
    }

    /// <summary>
    /// The back key changes the screen: it leaves a hub or topic for Home, opens the exit dialog at
    /// Home, or closes the dialog laid over the app. Only with the exit dialog already up does it
    /// leave the picture as it is, and the dialog stays.
    /// </summary>
    void BackKeyChangesTheScreen(int action)
    {
        NextPicture($"action {action}, before the back key");
        var before = NextPicture($"action {action}, before the back key");
        bool dialog = exitDialog.Shows(before);
        Back(action, dialog ? "the exit dialog to stay" : "the screen to change");
        if (dialog)
        {
            for (int i = 0; i < 3; i++)
                Assert.True(exitDialog.Shows(NextPicture($"action {action}, the exit dialog after the back key")),
                    $"the exit dialog went away on the back key at action {action}\n{Recent()}");
            dialogKept++;
            return;
        }
        var until = DateTime.UtcNow + Fresh;
        while (Changed(before, NextPicture($"action {action}, after the back key")) < 10)
            if (DateTime.UtcNow > until) Assert.Fail($"the back key changed nothing on the screen at action {action}\n{Recent()}\n{app.Output}");
        changesSeen++;
    }

    // ---------------- a child's hands ----------------

    (int x, int y) AnyPoint() => (rng.Next(SceneLayout.Width), rng.Next(SceneLayout.Height));

    /// <summary>A click anywhere; with the exit dialog up, often on one of its two big buttons, as a child aims for them.</summary>
    void Click(int action)
    {
        var (x, y) = AnyPoint();
        string on = "";
        if (lastPicture != null && exitDialog.Shows(lastPicture) && rng.NextDouble() < 0.35)
        {
            bool yes = rng.NextDouble() < 0.5;
            (x, y) = yes ? exitDialog.Yes : exitDialog.No;
            on = yes ? " on yes" : " on no";
        }
        bool held = rng.NextDouble() < 0.3;
        Note($"{action}: {(held ? "held click" : "click")}{on} at ({x},{y})");
        X11.Press(window, x, y);
        xEvents += 2;
        try { if (held) NextPicture($"action {action}, the press seen"); }
        finally { X11.Release(); xEvents++; }
    }

    /// <summary>
    /// The phone's back key as the desktop gives it: Escape mostly, now and then Backspace or the
    /// mouse's back button.
    /// </summary>
    void Back(int action, string expecting = null)
    {
        double r = rng.NextDouble();
        string how = r < 0.7 ? "Escape" : r < 0.85 ? "BackSpace" : "mouse back button";
        Note($"{action}: {how}{(expecting != null ? ", expecting " + expecting : "")}");
        if (how == "mouse back button") { Xdotool("click", "8"); xEvents += 2; }
        else { X11.Key(window, how); xEvents += 2; }
    }

    /// <summary>A right or middle click somewhere, as a palm on a mouse gives: the app takes none of them as a tap.</summary>
    void OtherButton(int action)
    {
        var (x, y) = AnyPoint();
        var button = rng.NextDouble() < 0.7 ? "3" : "2";
        Note($"{action}: {(button == "3" ? "right" : "middle")} click at ({x},{y})");
        X11.MoveTo(window, x, y);
        Xdotool("click", button);
        xEvents += 3;
    }

    /// <summary>An input the X helpers do not give, straight through xdotool.</summary>
    static void Xdotool(params string[] args)
    {
        var psi = new System.Diagnostics.ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = System.Diagnostics.Process.Start(psi) ?? throw new InvalidOperationException("xdotool did not start");
        var said = p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(TimeSpan.FromSeconds(60))) { p.Kill(); throw new TimeoutException($"xdotool {string.Join(' ', args)} had not ended after 60 s: it hung"); }
        if (p.ExitCode != 0) throw new InvalidOperationException($"xdotool {string.Join(' ', args)} failed ({p.ExitCode}): {said.Result}");
    }

    void Drag(int action)
    {
        var (x, y) = AnyPoint();
        int moves = 2 + rng.Next(5);
        var path = new List<(int x, int y)>();
        for (int i = 0; i < moves; i++)
        {
            x = Math.Clamp(x + rng.Next(-120, 121), 0, SceneLayout.Width - 1);
            y = Math.Clamp(y + rng.Next(-120, 121), 0, SceneLayout.Height - 1);
            path.Add((x, y));
        }
        var start = path[0];
        Note($"{action}: drag from ({start.x},{start.y}) through {string.Join(" ", path.Skip(1).Select(p => $"({p.x},{p.y})"))}");
        X11.Press(window, start.x, start.y);
        xEvents += 2;
        try
        {
            foreach (var p in path.Skip(1))
            {
                X11.MoveTo(window, p.x, p.y);
                xEvents++;
            }
            NextPicture($"action {action}, the drag seen");
        }
        finally { X11.Release(); xEvents++; }
    }

    void Note(string what)
    {
        recent.Add(what);
        if (recent.Count > 12) recent.RemoveAt(0);
    }

    string Recent() => "last actions:\n  " + string.Join("\n  ", recent);

    /// <summary>
    /// The exit dialog as the window draws it, told from every other screen by its white card at
    /// several points clear of its words and buttons, the dark letters of "Leave Lumikin?", and the
    /// coral face of its no button.
    /// </summary>
    sealed class ExitDialog : IDisposable
    {
        readonly SceneLayout home = new(SceneNames.Home);
        readonly List<(int x, int y)> card = new();
        readonly (int x0, int y0, int x1, int y1) question;
        readonly (int x, int y) no;
        readonly (byte r, byte g, byte b) white, coral;

        public ExitDialog()
        {
            home.Host.Back();
            const string Card = "Exit Panel/Card";
            Assert.True(home.Host.Shown("Exit Panel"), "the back key did not open the exit dialog headless");
            Assert.Equal("Leave Lumikin?", home.Host.Obj(Card + "/Question").GetComponent<Platform.Text>().Value);
            foreach (var (fx, fy) in new[] { (0.04f, 0.5f), (0.96f, 0.5f), (0.5f, 0.96f), (0.5f, 0.06f), (0.04f, 0.12f), (0.85f, 0.85f) })
            {
                var p = home.PointIn(Card, fx, fy);
                Assert.Equal(Card, home.TopDrawnAt(p));
                card.Add(p);
            }
            white = home.ImageColour(Card);
            var a = home.PointIn(Card + "/Question", 0, 0);
            var b = home.PointIn(Card + "/Question", 1, 1);
            question = (a.x, a.y, b.x, b.y);
            no = home.PointIn(Card + "/No", 0.5f, 0.1f);
            Assert.Equal(Card + "/No", home.TopDrawnAt(no));
            coral = home.ImageColour(Card + "/No");
            Yes = home.Centre(Card + "/Yes");
            No = home.Centre(Card + "/No");
        }

        public (int x, int y) Yes { get; }
        public (int x, int y) No { get; }

        public bool Shows(Png png)
        {
            if (png.Width != SceneLayout.Width || png.Height != SceneLayout.Height) return false;
            if (!card.All(p => Pixels.Near(png[p.x, p.y], white, 6))) return false;
            int letters = 0;
            for (int y = question.y0; y < question.y1; y++)
                for (int x = question.x0; x < question.x1; x++)
                {
                    var c = png[x, y];
                    if (c.r < 110 && c.g < 110 && c.b < 110) letters++;
                }
            // The no button may be pressed smaller and darker, never another colour.
            var n = png[no.x, no.y];
            bool coralFace = Pixels.Near(n, coral, 12) || (n.r > n.g + 60 && n.r > n.b + 60);
            return letters > 400 && coralFace;
        }

        public void Dispose() => home.Dispose();
    }
}
