using Lumikin.App;
using Lumikin.Desktop.Services;
using Lumikin.Desktop.Tests.Support;
using Lumikin.Platform;

namespace Lumikin.Desktop.Tests;

/// <summary>The grown-up check before anything leaves the app: a typed sum, and a wait after each wrong answer that grows until a right one.</summary>
public class GrownUpGateTests : IDisposable
{
    readonly TempDir data = new();
    public void Dispose() => data.Dispose();

    /// <summary>Home with the desktop's services and the check open; each ask's action records its number when it runs.</summary>
    sealed class Run
    {
        public readonly HeadlessHost Host;
        public readonly GrownUpGate Gate;
        public readonly List<int> Passed = new();
        int asks;

        public Run()
        {
            var (os, _, _) = DesktopApp.CreateServices(android: true);
            os.Launch = _ => throw new InvalidOperationException("the gate itself is under test; nothing is launched");
            Host = DesktopHost.Start(os: os, scene: LumikinApp.FirstScene);
            Gate = os.Gate;
            Gate.Draw = new Random(7).Next;
            Ask();
        }

        public void Ask()
        {
            int n = ++asks;
            Gate.Ask(() => Passed.Add(n));
            Host.Step();
        }
    }

    [Theory]
    //          steps after the first ask                       actions run  open   wrong  wait (s)
    [InlineData("right",                                            "1",     false, 0,     0)]
    [InlineData("wrong",                                            "",      true,  1,     2)]
    [InlineData("wrong, right",                                     "",      true,  1,     2)] // the pad takes nothing while it waits
    [InlineData("wrong, wait 2, right",                             "1",     false, 0,     0)]
    [InlineData("wrong, wait 2, wrong",                             "",      true,  2,     4)]
    [InlineData("wrong, wait 2, wrong, wait 4, wrong",              "",      true,  3,     8)]
    [InlineData("wrong, cancel, ask",                               "",      true,  1,     2)] // reopening keeps the wait
    [InlineData("wrong, cancel, wait 1, ask",                       "",      true,  1,     1)] // which runs on while closed
    [InlineData("wrong, back, ask, wait 2, wrong",                  "",      true,  2,     4)] // and keeps the count
    [InlineData("wrong, cancel, wait 2, ask, wrong, cancel, ask",   "",      true,  2,     4)]
    [InlineData("wrong, wait 2, right, ask, wrong",                 "1",     true,  1,     2)] // a right answer clears it
    [InlineData("cancel",                                           "",      false, 0,     0)]
    [InlineData("back",                                             "",      false, 0,     0)]
    [InlineData("cancel, ask, right",                               "2",     false, 0,     0)] // a cancelled ask never runs
    [InlineData("ask, right",                                       "1",     false, 0,     0)] // a second ask while open is ignored
    public void The_check_passes_a_right_typed_answer_and_makes_each_wrong_one_wait_longer(
        string steps, string passed, bool open, int wrong, int wait)
    {
        var run = new Run();
        var host = run.Host;
        foreach (var step in steps.Split(", "))
        {
            var words = step.Split(' ');
            switch (words[0])
            {
                case "right": host.AnswerCheck(right: true); break;
                case "wrong": host.AnswerCheck(right: false); break;
                case "wait": host.Advance(double.Parse(words[1], System.Globalization.CultureInfo.InvariantCulture)); break;
                case "cancel": host.Press($"{DesktopHost.Check}/Card/Cancel"); break;
                case "back": host.Back(); break;
                case "ask": run.Ask(); break;
                default: throw new ArgumentException(step);
            }
        }
        host.Step();

        Assert.Equal(passed, string.Join(" ", run.Passed));
        Assert.Equal(open, run.Gate.IsOpen);
        Assert.Equal(open, host.OpenCheck() != null);
        Assert.Equal(wrong, run.Gate.WrongAnswers);
        Assert.Equal(wait, (int)Math.Ceiling(run.Gate.PauseLeft));
        Assert.False(host.Shown("Exit Panel")); // the back key went to the check, not to Home
        if (!open) return;
        // The card says what to do, or how long to wait, and the keys wake when the wait is over.
        Assert.Equal(wait > 0 ? $"Not quite. Next try in {grownup_check.Duration(run.Gate.PauseLeft)}." : grownup_check.Hint,
            host.CardText("Sum Side/Status"));
        Assert.Equal(wait == 0, host.Obj(DesktopHost.Pad).GetComponent<CanvasGroup>().Interactable);
    }

    [Fact]
    public void The_pad_takes_three_digits_deletes_the_last_and_an_OK_with_nothing_typed_costs_nothing()
    {
        var run = new Run();
        var host = run.Host;
        string Entry() => host.CardText("Sum Side/Answer/Entry");

        host.Press($"{DesktopHost.Pad}/OK");
        Assert.Equal(0, run.Gate.WrongAnswers);
        Assert.Equal(grownup_check.Hint, host.CardText("Sum Side/Status"));

        host.TypeOnPad("9054");
        Assert.Equal("905", Entry());
        host.Press($"{DesktopHost.Pad}/Delete");
        Assert.Equal("90", Entry());
        for (int i = 0; i < 3; i++) host.Press($"{DesktopHost.Pad}/Delete");
        Assert.Equal("", Entry());

        int answer = host.AnswerOnCard();
        Assert.InRange(answer, 101, 198); // two two-digit numbers, three digits in the answer
        host.TypeOnPad(answer.ToString());
        Assert.Equal(answer.ToString(), Entry());
        host.Press($"{DesktopHost.Pad}/OK");
        Assert.Equal(new[] { 1 }, run.Passed);
    }

    [Fact]
    public void Each_opening_and_each_wrong_answer_bring_a_new_sum_of_two_two_digit_numbers()
    {
        var run = new Run();
        var host = run.Host;
        var seen = new List<string>();
        for (int i = 0; i < 6; i++)
        {
            seen.Add(host.CardText("Sum Side/Question"));
            if (i % 2 == 0)
            {
                host.AnswerCheck(right: false);
                host.Advance(run.Gate.PauseLeft);
            }
            else
            {
                host.Back();
                run.Ask();
            }
        }
        Assert.All(seen, q => Assert.Matches(@"^[1-9]\d \+ [1-9]\d = \?$", q));
        Assert.True(seen.Distinct().Count() >= 5, string.Join(" | ", seen));
    }

    [Fact]
    public void The_link_opener_and_the_share_sheet_ask_one_check_so_a_wait_earned_at_one_holds_at_the_other()
    {
        var (os, _, java) = DesktopApp.CreateServices(android: true);
        var launched = new List<string>();
        os.Launch = psi => launched.Add(psi.ArgumentList[0]);
        java.Clipboard = new NoClipboard();
        var host = DesktopHost.Start(os: os, java: java, scene: LumikinApp.FirstScene);
        Assert.Same(os.Gate, java.Gate);

        host.Press("Top Bar/Share");
        host.Press("Share Sheet/Sheet/Copy Link");
        host.AnswerCheck(right: false);
        host.Press($"{DesktopHost.Check}/Card/Cancel");
        host.Press("Share Sheet/Sheet/Close");
        host.Step();

        host.Press("Top Bar/Rate");
        Assert.True(os.Gate.IsOpen);
        Assert.Equal(1, os.Gate.WrongAnswers);
        Assert.StartsWith("Not quite. Next try in", host.CardText("Sum Side/Status"));
        host.AnswerCheck(right: true); // typed during the wait: nothing
        Assert.Empty(launched);
    }

    /// <summary>
    /// Runs of the app one after another on one data folder, each with the check open at Home, and
    /// a wall clock that moves only when the test says.
    /// </summary>
    sealed class Runs
    {
        readonly string folder;
        DateTime wall = new(2031, 5, 6, 7, 0, 0, DateTimeKind.Utc);
        public HeadlessHost Host;
        public GrownUpGate Gate;
        public readonly List<string> Log = new();
        int seed = 20;

        public Runs(string folder)
        {
            this.folder = folder;
            Start();
        }

        public void Start()
        {
            var (os, _, _) = DesktopApp.CreateServices(android: true);
            os.Launch = _ => { };
            Gate = os.Gate;
            Gate.UtcNow = () => wall;
            Gate.Draw = new Random(seed++).Next;
            Host = DesktopHost.Start(os: os, dataDir: folder, scene: LumikinApp.FirstScene);
            Log.AddRange(Host.Engine.Log.Lines);
            Gate.Ask(() => { });
            Host.Step();
        }

        public void Wait(double seconds)
        {
            Host.Advance(seconds);
            wall = wall.AddSeconds(seconds);
        }

        /// <summary>The app is gone for this long (or the clock was put back, for a negative time) before the next run.</summary>
        public void Restart(double away)
        {
            Log.AddRange(Host.Engine.Log.Lines);
            wall = wall.AddSeconds(away);
            Start();
        }
    }

    [Theory]
    //          steps, "restart N" = the app ends and starts again N seconds later          wrong  wait (s)
    [InlineData("wrong, restart 0",                                                         1,     2)]
    [InlineData("wrong, wait 1, restart 0",                                                 1,     1)] // what was left of it
    [InlineData("wrong, restart 1",                                                         1,     1)] // the wait runs on while the app is closed
    [InlineData("wrong, restart 5",                                                         1,     0)]
    [InlineData("wrong, restart 5, wrong",                                                  2,     4)] // and the count goes on
    [InlineData("wrong, wait 2, wrong, wait 4, wrong, restart 0, restart 3",                3,     5)]
    [InlineData("wrong, wait 2, wrong, restart -7200",                                      2,     4)] // a clock put back never makes it longer
    [InlineData("wrong, wait 2, right, restart 0",                                          0,     0)] // a right answer clears it for good
    [InlineData("wrong, restart 0, restart 0, restart 0, wait 2, right, restart 0, wrong",  1,     2)]
    public void Wrong_answers_and_the_wait_outlive_the_app_being_closed_or_killed(string steps, int wrong, int wait)
    {
        var runs = new Runs(data.Path);
        foreach (var step in steps.Split(", "))
        {
            var words = step.Split(' ');
            switch (words[0])
            {
                case "right": runs.Host.AnswerCheck(right: true); break;
                case "wrong": runs.Host.AnswerCheck(right: false); break;
                case "wait": runs.Wait(double.Parse(words[1], System.Globalization.CultureInfo.InvariantCulture)); break;
                case "restart": runs.Restart(double.Parse(words[1], System.Globalization.CultureInfo.InvariantCulture)); break;
                default: throw new ArgumentException(step);
            }
        }
        runs.Host.Step();
        Assert.Equal(wrong, runs.Gate.WrongAnswers);
        Assert.Equal(wait, (int)Math.Ceiling(runs.Gate.PauseLeft - 1e-9));
        Assert.Equal(wait == 0, runs.Host.Obj(DesktopHost.Pad).GetComponent<CanvasGroup>().Interactable);
        Assert.Empty(runs.Log);
    }

    [Fact]
    public void Nothing_a_child_typed_is_kept_or_logged()
    {
        var runs = new Runs(data.Path);
        var typed = new List<string>();
        for (int i = 0; i < 4; i++)
        {
            int answer = runs.Host.AnswerOnCard();
            var entry = (answer == 987 ? 986 : 987 - i).ToString();
            typed.Add(entry);
            runs.Host.TypeOnPad(entry);
            runs.Host.Press($"{DesktopHost.Pad}/OK");
            runs.Wait(runs.Gate.PauseLeft);
        }
        runs.Host.TypeOnPad("12");
        runs.Restart(0);

        var lines = File.ReadAllLines(Path.Combine(data.Path, GrownUpGate.StateFileName));
        Assert.Equal("lumikin-grown-up-check 1", lines[0]);
        Assert.Equal(new[] { "pause_ends", "wrong" }, lines.Skip(1).Select(l => l.Split('\t')[1]).Order());
        Assert.Equal("i\twrong\t4", lines.Single(l => l.Contains("\twrong\t")));
        Assert.Empty(runs.Log);
        Assert.DoesNotContain(Directory.GetFiles(data.Path).SelectMany(File.ReadAllLines), l => typed.Any(t => l.Contains(t)));
    }

    [Theory]
    //          what the file says                                                      wrong  wait
    [InlineData("i\twrong\t3\ns\tpause_ends\tnot a time\n",                                3,     8)] // the whole wait when its end cannot be read
    [InlineData("i\twrong\t3\n",                                                           3,     8)]
    [InlineData("i\twrong\t-4\ns\tpause_ends\t2031-05-06T07:00:05.0000000Z\n",              0,     0)]
    [InlineData("i\twrong\t40\ns\tpause_ends\t2031-05-06T09:00:00.0000000Z\n",              40,    3600)] // never more than an hour
    [InlineData("i\twrong\t2\ns\tpause_ends\t2031-05-06T07:00:03.0000000Z\n",               2,     3)]
    public void A_kept_wait_is_read_with_care(string body, int wrong, int wait)
    {
        File.WriteAllText(Path.Combine(data.Path, GrownUpGate.StateFileName), "lumikin-grown-up-check 1\n" + body);
        var runs = new Runs(data.Path);
        Assert.Equal(wrong, runs.Gate.WrongAnswers);
        Assert.Equal(wait, (int)Math.Ceiling(runs.Gate.PauseLeft - 1e-9));
    }

    [Fact]
    public void Every_answer_from_101_to_198_can_be_asked_and_each_is_two_two_digit_numbers()
    {
        var (os, _, _) = DesktopApp.CreateServices(android: true);
        var host = DesktopHost.Start(os: os, scene: LumikinApp.FirstScene);
        for (int sum = GrownUpGate.LowestSum; sum <= GrownUpGate.HighestSum; sum++)
            foreach (var lowest in new[] { true, false })
            {
                // The answer is drawn first, from all 98 at once; then the first number, at either end of what it may be.
                var asked = new List<(int min, int max)>();
                int answer = sum;
                os.Gate.Draw = (min, max) =>
                {
                    asked.Add((min, max));
                    return asked.Count == 1 ? answer : lowest ? min : max - 1;
                };
                os.Gate.Ask(() => { });
                host.Step();
                var shown = host.CardText("Sum Side/Question");
                var m = System.Text.RegularExpressions.Regex.Match(shown, @"^([1-9]\d) \+ ([1-9]\d) = \?$");
                Assert.True(m.Success && int.Parse(m.Groups[1].Value) + int.Parse(m.Groups[2].Value) == sum, $"for {sum} the card shows '{shown}'");
                Assert.Equal((GrownUpGate.LowestSum, GrownUpGate.HighestSum + 1), asked[0]);
                host.Back();
            }
    }

    sealed class NoClipboard : IClipboard
    {
        public void SetText(string text) => throw new InvalidOperationException("nothing was to be copied");
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 2)]
    [InlineData(2, 4)]
    [InlineData(3, 8)]
    [InlineData(11, 2048)]
    [InlineData(12, GrownUpGate.LongestPause)] // 4096 s would be over an hour
    [InlineData(1000, GrownUpGate.LongestPause)]
    public void The_wait_doubles_with_each_wrong_answer_up_to_an_hour(int wrong, double seconds)
    {
        Assert.Equal(seconds, GrownUpGate.PauseAfter(wrong));
    }

    [Theory]
    [InlineData(0.02, "1 second")]
    [InlineData(2, "2 seconds")]
    [InlineData(59.5, "1 minute")]
    [InlineData(61, "1 minute 1 second")]
    [InlineData(128, "2 minutes 8 seconds")]
    [InlineData(3600, "60 minutes")]
    public void The_card_tells_the_wait_in_whole_seconds_rounded_up(double seconds, string text)
    {
        Assert.Equal(text, grownup_check.Duration(seconds));
    }
}
