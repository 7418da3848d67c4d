using System.Collections;
using System.Text.RegularExpressions;
using Lumikin.Platform;

namespace Lumikin.App.Shell;

/// <summary>
/// The share button of the Home screen: builds a send intent with a line about the app and its
/// store page, and starts it through the system chooser.
/// </summary>
/// <remarks>
/// The store's web host is a setting of the build. The fields start from <see cref="StoreHost"/>
/// in the constructor; a build that gives the setting <see cref="SettingKeys.StoreHost"/> (a plain host name, with an
/// optional port) has it applied when the controller wakes. Anything else is ignored and logged.
/// </remarks>
public sealed class socioshare : Controller
{
    public const string StoreHost = "play.google.com";
    public const string IntentClass = "android.content.Intent";
    static readonly Regex HostName = new(@"^[A-Za-z0-9]([A-Za-z0-9.-]*[A-Za-z0-9])?(:[0-9]{1,5})?$");

    string subject;
    string body;

    public socioshare()
    {
        subject = "Hey I am using this awesome app " + "\n";
        body = StoreLink(StoreHost);
    }

    /// <summary>The app's page on the store's web site.</summary>
    public static string StoreLink(string host) => "https://" + host + "/store/apps/details?id=" + StoreLinks.ThisApp;

    protected override void Awake()
    {
        var host = Engine.Setting(SettingKeys.StoreHost, StoreHost);
        if (host == StoreHost) return;
        if (HostName.IsMatch(host)) body = StoreLink(host);
        else Engine.Log.Info($"setting {SettingKeys.StoreHost} '{host}' is not a host name; sharing links to {StoreHost}");
    }

    public void OnAndroidTextSharingClick() => StartRoutine(ShareAndroidText());

    IEnumerator ShareAndroidText()
    {
        yield return WaitEndOfFrame.Instance;
        var intentClass = new JavaClass(Engine.Java, IntentClass);
        var intentObject = new JavaObject(Engine.Java, IntentClass);
        intentObject.Call("setAction", intentClass.GetStatic<string>("ACTION_SEND"));
        intentObject.Call("setType", "text/plain");
        intentObject.Call("putExtra", intentClass.GetStatic<string>("EXTRA_SUBJECT"), subject);
        intentObject.Call("putExtra", intentClass.GetStatic<string>("EXTRA_TITLE"), "TITLE");
        intentObject.Call("putExtra", intentClass.GetStatic<string>("EXTRA_TEXT"), body);
        var currentActivity = Engine.Java.HostActivity();
        if (currentActivity == null) yield break;
        var chooser = intentClass.CallStatic<JavaObject>("createChooser", intentObject, "Share Via");
        Engine.Java.Call(currentActivity, "startActivity", new object[] { chooser.Handle });
    }
}
