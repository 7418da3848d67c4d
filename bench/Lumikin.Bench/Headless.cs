using System.Diagnostics;
using System.Globalization;
using Lumikin.App;
using Lumikin.Desktop;
using Lumikin.Platform;

namespace Lumikin.Bench;

/// <summary>
/// The engine and the real content on the headless host, no window, no drawing, no sound device:
/// what the app's own code costs. Run in a process of its own (<c>Lumikin.Bench headless</c>) so
/// that every scene is met for the first time, as in the window. Prints tab-separated lines:
/// <c>switch SCENE WORST_MS</c> for each scene of the tour, then <c>fps N</c> and
/// <c>alloc BYTES_PER_FRAME</c> at Home.
/// </summary>
public static class Headless
{
    public static int Run(string contentRoot, int tourFrames, double fpsSeconds)
    {
        var ci = CultureInfo.InvariantCulture;
        var data = Directory.CreateTempSubdirectory("lumikin-bench-headless-").FullName;
        try
        {
            var host = new HeadlessHost(contentRoot, DesktopApp.ControllerAssemblies, data);
            host.Boot(LumikinApp.FirstScene);
            var scenes = host.Engine.Scenes;
            // The window's tour: each scene in name order for the same number of frames. A scene
            // asked for comes in at the end of that frame, so the frames from the asking to the
            // next scene's are this scene's.
            foreach (var name in scenes.Names)
            {
                scenes.Load(name);
                double worst = 0;
                for (int i = 0; i < tourFrames; i++)
                {
                    long t = Stopwatch.GetTimestamp();
                    host.Step();
                    worst = Math.Max(worst, Stopwatch.GetElapsedTime(t).TotalMilliseconds);
                }
                if (scenes.Current != name) Console.Error.WriteLine($"headless: scene '{name}' could not be shown");
                Console.Out.WriteLine(string.Create(ci, $"switch\t{name}\t{worst:F3}"));
            }

            // Home, settled: as many frames as the engine runs in the time given.
            scenes.Load(LumikinApp.FirstScene);
            host.Step(300);
            long frames = 0, allocBefore = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            while (Stopwatch.GetElapsedTime(start).TotalSeconds < fpsSeconds)
            {
                host.Step(60);
                frames += 60;
            }
            double seconds = Stopwatch.GetElapsedTime(start).TotalSeconds;
            long alloc = GC.GetAllocatedBytesForCurrentThread() - allocBefore;
            Console.Out.WriteLine(string.Create(ci, $"fps\t{frames / seconds:F1}"));
            Console.Out.WriteLine(string.Create(ci, $"alloc\t{alloc / (double)frames:F1}"));
            return 0;
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }
}
