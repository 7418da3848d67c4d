using Lumikin.Platform;

namespace Lumikin.Tests.Engine;

public class GrownUpGateTests
{
    static (HeadlessHost app, GrownUpGate gate, List<string> done) Open()
    {
        var app = TestContent.StartApp();
        var gate = new GrownUpGate(app.Engine);
        var done = new List<string>();
        gate.Ask(() => done.Add("left the app"));
        app.Step();
        return (app, gate, done);
    }

    static grownup_check Check(HeadlessHost app) => app.Obj("Grown Up Check").GetComponent<grownup_check>();

    [Fact]
    public void Only_the_right_answer_lets_the_action_run_once_and_closes_the_check()
    {
        var (app, gate, done) = Open();
        var check = Check(app);
        Assert.Matches(@"^\d \+ \d = \?$", check.Question);
        Assert.Equal(3, check.Offered.Distinct().Count());
        Assert.Contains(check.RightAnswer, check.Offered);

        int wrong = Enumerable.Range(0, 3).First(i => check.Offered[i] != check.RightAnswer);
        app.Press($"Grown Up Check/Card/Answer {wrong + 1}");
        Assert.Empty(done);
        Assert.True(gate.IsOpen);
        // The labels show what is offered.
        Assert.Equal(check.Offered[0].ToString(), app.Obj("Grown Up Check/Card/Answer 1/Label").GetComponent<Text>().Value);

        int right = Enumerable.Range(0, 3).First(i => check.Offered[i] == check.RightAnswer);
        app.Press($"Grown Up Check/Card/Answer {right + 1}");
        app.Step();
        Assert.Equal(new[] { "left the app" }, done);
        Assert.False(gate.IsOpen);
        Assert.False(app.Engine.AnyOverlayOpen);
    }

    [Fact]
    public void Cancel_closes_the_check_and_nothing_leaves_the_app()
    {
        var (app, gate, done) = Open();
        Assert.Throws<InvalidOperationException>(() => app.Press("Top Bar/Rate")); // the check covers Home
        app.Press("Grown Up Check/Card/Cancel");
        app.Step();
        Assert.Empty(done);
        Assert.False(gate.IsOpen);
        app.Press("Top Bar/Rate");
        Assert.Single(app.Os.OpenedLinks);
    }

    [Fact]
    public void The_back_key_cancels_the_check_and_does_not_reach_the_screen_beneath()
    {
        var (app, gate, done) = Open();
        app.Back();
        app.Step();
        Assert.False(gate.IsOpen);
        Assert.Empty(done);
        Assert.False(app.Shown("Exit Panel"));
        app.Back();
        Assert.True(app.Shown("Exit Panel"));
    }
}
