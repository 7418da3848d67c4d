/*
 * Records the lifecycle calls, button presses, timers and routines of a scene controller as
 * "label:what" entries that tests read back in order. Scene files set its public fields by name
 * and bind buttons to its public _select methods. Each entry passes through Note into one static
 * list shared by all instances, so a test must empty it before booting its scene.
 */
using System.Collections;
using Lumikin.Platform;

namespace Lumikin.Tests.Engine;

/// <summary>A controller that writes what happens to it into a shared journal.</summary>
public class probe : Controller
{
    public static readonly List<string> Journal = new();
    public string label = "";
    public string next_scene;
    public SceneObject target;
    public SceneObject[] targets;
    public int number;
    [SceneField] float delay = 1f;
    float notSettable;

    /// <summary>
    /// Readers must lock the same list. With label "first", "awake" is stored as "first:awake".
    /// </summary>
    void Note(string what) { lock (Journal) Journal.Add($"{label}:{what}"); }

    protected override void Awake() => Note("awake");
    protected override void OnEnable() => Note("enable");
    protected override void Start() => Note("start");
    protected override void OnDisable() => Note("disable");
    protected override void OnDestroy() => Note("destroy");

    public void go_select()
    {
        LoadScene(next_scene);
        // LoadScene only asks for the load, so the lookup still sees the old scene and this notes
        // "after-load:True".
        Note("after-load:" + (Find("Old Thing") != null));
    }

    public void hide_target_select() => target.SetActive(false);
    public void show_target_select() => target.SetActive(true);
    public void destroy_target_select() => Destroy(target);
    public void keep_select() => DontDestroyOnLoad(Owner);
    public void numbered_select(int n) => Note("numbered:" + n);

    /// <summary>Steps before the missing reference stand; the fault stops the rest.</summary>
    public void fault_select()
    {
        Note("before-fault");
        target.SetActive(false);
        Note("after-fault");
    }

    public void later_select() => Invoke(nameof(tick), delay);
    public void repeat_select() => InvokeRepeating(nameof(tick), 0.5f, 1f);
    public void cancel_select() => CancelInvoke(nameof(tick));
    void tick() => Note("tick@" + Engine.Time.Time.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture));

    public void routine_select() => StartRoutine(Steps());
    IEnumerator Steps()
    {
        Note("step0");
        yield return new WaitSeconds(1f);
        Note("step1");
        yield return new WaitSeconds(1f);
        Note("step2");
    }

    public void end_of_frame_select() => StartRoutine(AfterDraw());
    IEnumerator AfterDraw()
    {
        yield return WaitEndOfFrame.Instance;
        Note("end-of-frame");
    }
}
