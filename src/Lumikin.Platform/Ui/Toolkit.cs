namespace Lumikin.Platform;

// The toolkit's parts: pictures and shapes, text, buttons, toggles, groups and scene-bound pointer
// reactions. The desktop renderer draws them; the pointer dispatcher presses them.

public enum ShapeKind { Rect, Rounded, Circle }

/// <summary>A picture or a solid shape filling the object's rectangle, tinted by a colour.</summary>
public sealed class Image : Component
{
    string source;
    Colour colour = Colour.White, outline = Colour.Clear;
    ShapeKind shape = ShapeKind.Rect;
    float radius = 24f, outlineWidth;
    bool preserveAspect = true;
    Material material;

    /// <summary>Content path of a PNG; none draws a solid shape.</summary>
    public string Source { get => source; set => SetDrawn(ref source, value); }
    public Colour Colour { get => colour; set => SetDrawn(ref colour, value); }
    public ShapeKind Shape { get => shape; set => SetDrawn(ref shape, value); }
    /// <summary>Corner radius of a rounded shape, in canvas units.</summary>
    public float Radius { get => radius; set => SetDrawn(ref radius, value); }
    /// <summary>Keep the picture's proportions inside the rectangle.</summary>
    public bool PreserveAspect { get => preserveAspect; set => SetDrawn(ref preserveAspect, value); }
    /// <summary>Takes pointer hits.</summary>
    public bool HitTarget { get; set; } = true;
    /// <summary>Colour of an outline drawn inside the edge; clear for none.</summary>
    public Colour Outline { get => outline; set => SetDrawn(ref outline, value); }
    public float OutlineWidth { get => outlineWidth; set => SetDrawn(ref outlineWidth, value); }

    /// <summary>A drawing material for a custom look, such as a colour wheel; its values count as this picture's look.</summary>
    public Material Material
    {
        get => material;
        set
        {
            SetDrawn(ref material, value);
            if (Owner != null) material?.DrawnOn(Owner.Engine.Canvas.Visuals);
        }
    }

    internal override void Attached() => material?.DrawnOn(Owner.Engine.Canvas.Visuals);
}

public enum TextAlign { Left, Center, Right }
public enum TextVAlign { Top, Middle, Bottom }

/// <summary>A text label.</summary>
public sealed class Text : Component
{
    string text = "";
    float fontSize = 40f;
    Colour colour = Colour.Black;
    TextAlign align = TextAlign.Center;
    TextVAlign vAlign = TextVAlign.Middle;
    bool wrap = true, bold;

    public string Value { get => text; set => SetDrawn(ref text, value); }
    public float FontSize { get => fontSize; set => SetDrawn(ref fontSize, value); }
    public Colour Colour { get => colour; set => SetDrawn(ref colour, value); }
    public TextAlign Align { get => align; set => SetDrawn(ref align, value); }
    public TextVAlign VAlign { get => vAlign; set => SetDrawn(ref vAlign, value); }
    public bool Wrap { get => wrap; set => SetDrawn(ref wrap, value); }
    public bool Bold { get => bold; set => SetDrawn(ref bold, value); }
    public bool HitTarget { get; set; }
}

/// <summary>A pressable button. Its click event carries the scene's bindings.</summary>
public sealed class Button : Component
{
    bool interactable = true, isHeld;

    /// <summary>Takes presses; drawn dimmed when not.</summary>
    public bool Interactable { get => interactable; set => SetDrawn(ref interactable, value); }
    /// <summary>Takes presses now (<see cref="CanvasGroup.AllowsInteraction"/>); drawn dimmed when not.</summary>
    public bool IsInteractable => CanvasGroup.AllowsInteraction(Owner, Interactable);
    public UiEvent OnClick { get; } = new();
    /// <summary>Held down by the pointer right now (for drawing the pressed look).</summary>
    public bool IsHeld { get => isHeld; internal set => SetDrawn(ref isHeld, value); }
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
    bool isOn, interactable = true;
    ToggleGroup group;
    /// <summary>Takes presses; drawn dimmed when not.</summary>
    public bool Interactable { get => interactable; set => SetDrawn(ref interactable, value); }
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
    float alpha = 1f;
    bool interactable = true;

    public float Alpha { get => alpha; set => SetDrawn(ref alpha, value); }
    public bool BlocksRaycasts { get; set; } = true;
    /// <summary>Buttons and toggles on this object and below take presses; they are drawn dimmed when not.</summary>
    public bool Interactable { get => interactable; set => SetDrawn(ref interactable, value); }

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
