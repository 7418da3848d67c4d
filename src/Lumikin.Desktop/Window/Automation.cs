using Lumikin.Platform;

namespace Lumikin.Desktop.Window;

/// <summary>
/// What the command line asks of a run beyond the app itself: a frame limit (--frames), pictures
/// of the window (--screenshot, --screenshot-every), one picture of every scene (--shoot-all),
/// a walk through every scene (--tour, <see cref="SceneTour"/>) and a line per frame for the
/// benchmark (--bench-log, <see cref="BenchLog"/>).
/// Pictures are read in the frame and written by a <see cref="ScreenshotWriter"/> off it; every
/// one asked for is on disk when these methods return, and one that could not be written makes the
/// run a failure (exit code 1).
/// </summary>
public static class Automation
{
    /// <summary>Frames each scene runs before its picture is taken with --shoot-all: a second of the scene's time.</summary>
    public const int ShootFrames = 60;

    /// <summary>
    /// Runs the app until the window closes, the app quits or the frame limit, touring the scenes
    /// first with --tour and logging every frame with --bench-log; the exit code.
    /// </summary>
    public static int Run(FrameLoop loop, CommandLine cl, Action<string> log)
    {
        using var shots = new ScreenshotWriter(log);
        BenchLog bench = null;
        if (cl.BenchLog != null)
        {
            try { bench = new BenchLog(cl.BenchLog, BenchLog.FinishGl, () => loop.FramesDrawn); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log($"--bench-log: cannot write {cl.BenchLog}: {e.Message}");
                return ExitCode.BadCommandLine;
            }
        }
        loop.BenchLog = bench;
        try
        {
            var tour = cl.Tour is int perScene ? new SceneTour(loop.Engine, perScene, log) : null;
            bool closing = false, limit = false;
            // Made once, not a new one every frame.
            Action<bool> onDrawn = cl.Screenshot == null ? null : drawn =>
            {
                // A frame that draws nothing leaves the last picture on screen: that is the one saved.
                if (drawn) shots.Keep();
                // The yes of the exit dialog is known only once the frame's handlers have run.
                bool last = closing || limit || loop.QuitRequested;
                if (last || (cl.ScreenshotEvery is int k && loop.Frames % k == 0)) shots.CaptureKept(cl.Screenshot);
            };
            while (true)
            {
                tour?.BeforeFrame(loop.Frames + 1);
                closing = loop.Closing;
                limit = cl.Frames is int n && loop.Frames + 1 >= n;
                loop.Step(onDrawn);
                if (closing || limit || loop.QuitRequested)
                {
                    bench?.Close(loop.FramesDrawn);
                    shots.Flush();
                    if (tour?.Failed > 0) return ExitCode.Content;
                    return shots.NotSaved > 0 ? ExitCode.PictureNotSaved : ExitCode.Ok;
                }
            }
        }
        finally
        {
            loop.BenchLog = null;
            bench?.Dispose();
        }
    }

    /// <summary>
    /// Runs every scene in turn for <see cref="ShootFrames"/> frames and saves its last frame as
    /// DIR/&lt;scene name&gt;.png (DIR is made when it is not there yet). 0 when every scene was
    /// shown and its picture saved, 1 when one could not be.
    /// The frames run as fast as they can, each a 60th of a second of the scene's time, and only
    /// the last is drawn, once every picture it shows has been loaded.
    /// </summary>
    public static int ShootAll(FrameLoop loop, Engine engine, string dir, Action<string> log)
    {
        using var shots = new ScreenshotWriter(log);
        try { Directory.CreateDirectory(dir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log($"--shoot-all: the folder {dir} cannot be made: {e.Message}");
            return ExitCode.PictureNotSaved;
        }
        loop.Paced = false;
        loop.FixedFrameSeconds = (float)FrameLoop.FrameSeconds;
        int failed = 0;
        foreach (var name in engine.Scenes.Names)
        {
            engine.Scenes.Load(name);
            string shot = Path.Combine(dir, name + ".png");
            for (int i = 1; i <= ShootFrames; i++)
            {
                if (loop.Closing || loop.QuitRequested) return ExitCode.Ok;
                bool last = i == ShootFrames;
                loop.Step(drawn => { if (drawn && last && engine.Scenes.Current == name) shots.Capture(shot); },
                    last ? Drawing.Complete : Drawing.Never);
            }
            if (engine.Scenes.Current != name)
            {
                log($"scene '{name}' could not be shown; no picture");
                failed++;
            }
        }
        if (failed > 0) log($"{failed} scene(s) could not be shown");
        shots.Flush();
        if (shots.NotSaved > 0) log($"{shots.NotSaved} picture(s) not saved");
        return failed > 0 ? ExitCode.Content : shots.NotSaved > 0 ? ExitCode.PictureNotSaved : ExitCode.Ok;
    }
}
