namespace Lumikin.Platform;

// The toolkit's parts: pictures and shapes, text, buttons, toggles, groups and scene-bound pointer
// reactions. The desktop renderer draws them; the pointer dispatcher presses them.

public enum ShapeKind { Rect, Rounded, Circle }

/// <summary>A picture or a solid shape filling the object's rectangle, tinted by a colour.</summary>
public sealed class Image : Component
{
    /// <summary>Content path of a PNG; none draws a solid shape.</summary>
    public string Source { get; set; }
    public Colour Colour { get; set; } = Colour.White;
    public ShapeKind Shape { get; set; } = ShapeKind.Rect;
    /// <summary>Corner radius of a rounded shape, in canvas units.</summary>
    public float Radius { get; set; } = 24f;
    /// <summary>Keep the picture's proportions inside the rectangle.</summary>
    public bool PreserveAspect { get; set; } = true;
    /// <summary>Takes pointer hits.</summary>
    public bool HitTarget { get; set; } = true;
    /// <summary>Colour of an outline drawn inside the edge; clear for none.</summary>
    public Colour Outline { get; set; } = Colour.Clear;
    public float OutlineWidth { get; set; }
    /// <summary>A drawing material for a custom look, such as a colour wheel.</summary>
    public Material Material { get; set; }
}

public enum TextAlign { Left, Center, Right }
public enum TextVAlign { Top, Middle, Bottom }

/// <summary>A text label.</summary>
public sealed class Text : Component
{
    public string Value { get; set; } = "";
    public float FontSize { get; set; } = 40f;
    public Colour Colour { get; set; } = Colour.Black;
    public TextAlign Align { get; set; } = TextAlign.Center;
    public TextVAlign VAlign { get; set; } = TextVAlign.Middle;
    public bool Wrap { get; set; } = true;
    public bool Bold { get; set; }
    public bool HitTarget { get; set; }
}

/// <summary>A pressable button. Its click event carries the scene's bindings.</summary>
public sealed class Button : Component
{
    public bool Interactable { get; set; } = true;
    /// <summary>Takes presses now (<see cref="CanvasGroup.AllowsInteraction"/>); drawn dimmed when not.</summary>
    public bool IsInteractable => CanvasGroup.AllowsInteraction(Owner, Interactable);
    public UiEvent OnClick { get; } = new();
    /// <summary>Held down by the pointer right now (for drawing the pressed look).</summary>
    public bool IsHeld { get; internal set; }
    /// <summary>Clip played on every press, if the scene gives one.</summary>
    public AudioClip ClickSound { get; set; }
    /// <summary>
    /// Every press plays the object's own sound player from the beginning (a card saying its word):
    /// quick presses restart it rather than pile up.
    /// </summary>
    public bool Says { get; set; }
}

/// <summary>
/// An on/off switch; a press flips it and raises the value-changed event. In a
/// <see cref="ToggleGroup"/>, turning one on turns the others off first (each of them reports), so
/// the one chosen reports last; and unless the group allows none, the last one on stays on.
/// </summary>
public sealed class Toggle : Component
{
    bool isOn;
    ToggleGroup group;
    public bool Interactable { get; set; } = true;
    /// <summary>Takes presses now (<see cref="CanvasGroup.AllowsInteraction"/>); drawn dimmed when not.</summary>
    public bool IsInteractable => CanvasGroup.AllowsInteraction(Owner, Interactable);
    public UiEvent<bool> OnValueChanged { get; } = new();
    /// <summary>Shown while on (optional).</summary>
    public SceneObject Checkmark { get; set; }

    /// <summary>The group this toggle belongs to, if any; setting it joins that group and leaves the old one.</summary>
    public ToggleGroup Group
    {
        get => group;
        set
        {
            if (group == value) return;
            group?.Leave(this);
            group = value;
            group?.Join(this);
        }
    }

    public bool IsOn
    {
        get => isOn;
        set => Set(value, notify: true);
    }

    /// <summary>Sets the value without raising this toggle's event (others of its group turned off still report).</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    void Set(bool value, bool notify)
    {
        if (isOn == value) return;
        if (!value && group != null && !group.AllowSwitchOff && !group.AnyOtherOn(this)) return;
        isOn = value;
        if (Checkmark != null) Checkmark.SetActive(value);
        if (value) group?.TurnOthersOff(this);
        if (notify) OnValueChanged.Invoke(value);
    }
}

/// <summary>
/// Toggles of which at most one is on: choosing one turns the one that was on off. With
/// <see cref="AllowSwitchOff"/> false (the default) pressing the toggle that is on leaves it on.
/// </summary>
public sealed class ToggleGroup : Component
{
    readonly List<Toggle> toggles = new();
    public bool AllowSwitchOff { get; set; }
    /// <summary>The members, in the order they joined (the scene's order).</summary>
    public IReadOnlyList<Toggle> Toggles => toggles;
    /// <summary>The member that is on, if any.</summary>
    public Toggle ActiveToggle => toggles.FirstOrDefault(t => t.IsOn);

    internal void Join(Toggle t) { if (!toggles.Contains(t)) toggles.Add(t); }
    internal void Leave(Toggle t) => toggles.Remove(t);
    internal bool AnyOtherOn(Toggle t) => toggles.Any(o => o != t && o.IsOn);

    internal void TurnOthersOff(Toggle chosen)
    {
        foreach (var t in toggles.ToArray())
            if (t != chosen && t.IsOn) t.IsOn = false;
    }
}

/// <summary>Opacity of an object and its children, and whether they take pointer hits.</summary>
public sealed class CanvasGroup : Component
{
    public float Alpha { get; set; } = 1f;
    public bool BlocksRaycasts { get; set; } = true;
    public bool Interactable { get; set; } = true;

    /// <summary>
    /// The one rule for buttons and toggles: one takes presses when its own flag is on and no group
    /// on its object or above turns interaction off. What this refuses is drawn dimmed and never
    /// clicked.
    /// </summary>
    public static bool AllowsInteraction(SceneObject o, bool ownFlag)
    {
        if (!ownFlag) return false;
        for (var p = o; p != null; p = p.Parent)
        {
            var g = p.GetComponent<CanvasGroup>();
            if (g != null && !g.Interactable) return false;
        }
        return true;
    }
}

/// <summary>Scene-bound reactions to the pointer going down and coming up on the object.</summary>
public sealed class PointerEvents : Component
{
    public UiEvent<PointerEventData> Down { get; } = new();
    public UiEvent<PointerEventData> Up { get; } = new();
}
