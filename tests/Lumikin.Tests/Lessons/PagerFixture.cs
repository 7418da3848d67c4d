using System.Reflection;
using System.Text;
using Lumikin.App;
using Lumikin.Platform;

namespace Lumikin.Tests.Lessons;

/// <summary>
/// A small scene for one pager screen: a row of panels, the controller with its fields pointing
/// at them, and one always-shown button per handler, so every handler is pressed for real.
/// </summary>
public sealed class PagerFixture : IDisposable
{
    readonly Fixture fx = new();
    public HeadlessHost Host { get; private set; }
    public void Dispose() => fx.Dispose();

    /// <summary>Object paths of the panels, index 0 first.</summary>
    public static string Panel(int i) => $"Panels/P{i}";

    /// <summary>
    /// Builds and starts the scene. <paramref name="fields"/> are the controller's field lines;
    /// <paramref name="shown"/> says which panels the scene shows; <paramref name="handlers"/> get a button each,
    /// named after the handler ("next_btn_select", "menu_select 3" for one with an argument).
    /// <paramref name="pagerKeys"/> is one more line of keys for the controller's own object, such as its sound player.
    /// </summary>
    public PagerFixture Start(string controller, int panels, bool[] shown, string fields, IEnumerable<string> handlers,
        bool preShown = false, bool nextShown = true, string pagerKeys = null)
    {
        var y = new StringBuilder();
        y.AppendLine("objects:");
        y.AppendLine("  - name: Pager");
        y.AppendLine("    size: [0, 0]");
        if (pagerKeys != null) y.AppendLine("    " + pagerKeys);
        y.AppendLine("    controllers:");
        y.AppendLine($"      {controller}:");
        foreach (var line in fields.Split('\n', StringSplitOptions.RemoveEmptyEntries)) y.AppendLine("        " + line.Trim());
        y.AppendLine("  - name: Panels");
        y.AppendLine("    stretch: true");
        y.AppendLine("    children:");
        for (int i = 0; i < panels; i++) y.AppendLine($"      - {{name: P{i}, size: [10, 10], active: {(shown[i] ? "true" : "false")}}}");
        y.AppendLine($"  - {{name: Pre, size: [10, 10], active: {(preShown ? "true" : "false")}}}");
        y.AppendLine($"  - {{name: Next, size: [10, 10], active: {(nextShown ? "true" : "false")}}}");
        int k = 0;
        foreach (var h in handlers)
        {
            var parts = h.Split(' ');
            var arg = parts.Length > 1 ? $", arg: {parts[1]}" : "";
            // Buttons in a row along the bottom, clear of each other.
            y.AppendLine($"  - {{name: \"{h}\", anchor: [0, 0], pos: [{40 + 70 * k}, 40], size: [60, 60], image: {{color: \"#FFFFFF\"}}, button: {{click: {controller}.{parts[0]}{arg}}}}}");
            k++;
        }
        fx.Scene("Pager", y.ToString());
        Host = new HeadlessHost(fx.Root, new[] { LumikinApp.Assembly });
        Host.Boot("Pager");
        return this;
    }

    public Fixture Files => fx;

    public void Press(string handler) => Host.Press(handler);

    public bool Shown(string path) => Host.Shown(path);

    /// <summary>Indices of the panels shown now.</summary>
    public int[] ShownPanels(int panels) => Enumerable.Range(0, panels).Where(i => Shown(Panel(i))).ToArray();

    public Controller Controller => Host.Obj("Pager").Components.OfType<Controller>().Single();

    /// <summary>A private field of the controller, such as its page index.</summary>
    public T Field<T>(string name) => Fields.Get<T>(Controller, name);

    public static string PathList(int panels) => "[" + string.Join(", ", Enumerable.Range(0, panels).Select(Panel)) + "]";

    public static bool[] OnlyFirst(int panels) => Enumerable.Range(0, panels).Select(i => i == 0).ToArray();
}
