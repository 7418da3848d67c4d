using Lumikin.App;
using Lumikin.App.Shell;
using Lumikin.Platform;
using Lumikin.Platform.Testing;
using Handle = Lumikin.Platform.Testing.RecordingJavaBridge.Handle;

namespace Lumikin.Tests.Shell;

public class ShareTests : IDisposable
{
    readonly TempDir data = new();
    public void Dispose() => data.Dispose();

    const string Share = "Top Bar/Share";
    const string Intent = "android.content.Intent";
    const string Link = "https://play.google.com/store/apps/details?id=com.Quorvane.Lumikin";

    static HeadlessHost Start(TempDir data, Dictionary<string, string> settings = null)
    {
        var app = new HeadlessHost(TestContent.AppContentRoot, new[] { LumikinApp.Assembly }, data.Path, settings: settings);
        // The values Android gives these fields.
        foreach (var (field, value) in new[]
                 {
                     ("ACTION_SEND", "android.intent.action.SEND"), ("EXTRA_SUBJECT", "android.intent.extra.SUBJECT"),
                     ("EXTRA_TITLE", "android.intent.extra.TITLE"), ("EXTRA_TEXT", "android.intent.extra.TEXT"),
                 })
            app.Java.Statics[$"{Intent}.{field}"] = value;
        return app.Boot(SceneNames.Home);
    }

    /// <summary>The bridge calls of one press, numbering its handles from <paramref name="first"/>.</summary>
    static List<string> OnePress(int first, string link = Link, bool activity = true)
    {
        var intent = new Handle(Intent, first);
        var calls = new List<string>
        {
            $"new {Intent}()",
            $"static {Intent}.ACTION_SEND",
            $"{intent}.setAction(\"android.intent.action.SEND\")",
            $"{intent}.setType(\"text/plain\")",
            $"static {Intent}.EXTRA_SUBJECT",
            $"{intent}.putExtra(\"android.intent.extra.SUBJECT\", \"Hey I am using this awesome app \n\")",
            $"static {Intent}.EXTRA_TITLE",
            $"{intent}.putExtra(\"android.intent.extra.TITLE\", \"TITLE\")",
            $"static {Intent}.EXTRA_TEXT",
            $"{intent}.putExtra(\"android.intent.extra.TEXT\", \"{link}\")",
            "activity",
        };
        if (!activity) return calls;
        var host = new Handle("activity", first + 1);
        var chooser = new Handle(Intent, first + 2);
        calls.Add($"{Intent}.createChooser({intent}, \"Share Via\")");
        calls.Add($"{host}.startActivity({chooser})");
        return calls;
    }

    [Fact]
    public void The_share_button_sends_the_intent_through_the_chooser_once_the_frame_is_drawn()
    {
        var app = Start(data);
        int? callsWhenDrawn = null;
        app.Draw = () => callsWhenDrawn ??= app.Java.Calls.Count;
        app.Press(Share);
        Assert.Equal(0, callsWhenDrawn);          // nothing before the frame of the press was drawn
        Assert.Equal(OnePress(1), app.Java.Calls); // everything right after it, in this order
        Assert.Equal(SceneNames.Home, app.Scene);
        Assert.Empty(app.Engine.Log.Faults);
    }

    [Fact]
    public void Two_quick_presses_start_two_choosers()
    {
        var app = Start(data);
        app.Press(Share);
        app.Press(Share);
        Assert.Equal(OnePress(1).Concat(OnePress(4)), app.Java.Calls);
    }

    [Fact]
    public void Without_a_host_activity_no_chooser_is_started()
    {
        var app = Start(data);
        app.Java.HasActivity = false;
        app.Press(Share);
        Assert.Equal(OnePress(1, activity: false), app.Java.Calls);
        Assert.Empty(app.Engine.Log.Faults);
    }

    [Theory]
    [InlineData("store.example.org", "https://store.example.org/store/apps/details?id=com.Quorvane.Lumikin")]
    [InlineData("localhost:8080", "https://localhost:8080/store/apps/details?id=com.Quorvane.Lumikin")]
    [InlineData("evil.example/phish?x=", Link)] // not a host name: the default stays
    [InlineData("a b", Link)]
    [InlineData("", Link)]
    public void The_store_host_is_a_setting_of_the_build(string host, string link)
    {
        var app = Start(data, new() { [SettingKeys.StoreHost] = host });
        app.Press(Share);
        Assert.Equal(OnePress(1, link), app.Java.Calls);
    }

    [Fact]
    public void A_bridge_that_fails_ends_the_share_with_one_logged_fault()
    {
        var broken = new HeadlessHost(TestContent.AppContentRoot, new[] { LumikinApp.Assembly }, data.Path);
        broken.Java.Statics[$"{Intent}.ACTION_SEND"] = 42; // a bridge answering with something that is not a text
        broken.Boot(SceneNames.Home);
        broken.Press(Share);
        Assert.Equal(new[] { $"new {Intent}()", $"static {Intent}.ACTION_SEND" }, broken.Java.Calls);
        Assert.Single(broken.Engine.Log.Faults);
        // Ended: later frames make no more calls and no more faults.
        broken.Step(3);
        Assert.Equal(new[] { $"new {Intent}()", $"static {Intent}.ACTION_SEND" }, broken.Java.Calls);
        Assert.Single(broken.Engine.Log.Faults);
        Assert.Equal(SceneNames.Home, broken.Scene);
    }
}
