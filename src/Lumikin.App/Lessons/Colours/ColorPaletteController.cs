using System.Numerics;
using Lumikin.Platform;

namespace Lumikin.App.Practice;

/// <summary>
/// A colour wheel of equal segments that the child spins by dragging round its centre; a spin goes
/// on after the finger lets go and slows down. The segment under the fixed marker is the picked
/// colour; the last segment is a grey whose level follows the saturation and value. The wheel's
/// drawing gets its rotation through the material; the picked colour and hue step go out through
/// <see cref="OnColorChange"/> and <see cref="OnHueChange"/>.
/// </summary>
/// <remarks>
/// Two settings a screen may turn on: <see cref="settleOnSegment"/>, with which a wheel coming to
/// rest glides on until the marker stands on the middle of its segment, never on a seam; and
/// <see cref="turnOnTap"/>, with which a tap (a press let go without a drag) on a segment glides
/// that segment under the marker by the shorter way round. Neither changes how a drag or a spin
/// turns the wheel.
/// </remarks>
/// <remarks>
/// Angles are degrees, the rotation <see cref="Hue"/> is in turns (clockwise positive), screen
/// positions are pixels with y up.
/// </remarks>
public sealed class ColorPaletteController : Controller,
    IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IPointerUpHandler
{
    /// <summary>The squared colour distance below which a colour counts as unchanged: the largest float under 1e-10.</summary>
    public const float ColourChangeSquared = 9.99999944e-11f;
    /// <summary>How fast the measured spin speed follows the drag, per second.</summary>
    public const float SpeedFollowRate = 10f;
    /// <summary>A free spin slower than this, in degrees per second, stops.</summary>
    public const float StopSpeed = 1f;
    /// <summary>How fast a glide closes on its segment's middle: this share of what is left, per second.</summary>
    public const float GlideRate = 12f;
    /// <summary>A glide closer than this to its end, in turns (0.05°), lands.</summary>
    public const float GlideLands = 0.05f / 360f;

    // ---- settings, from the scene ----
    public Layout picker;
    public Image pickedColorImage;
    public Material colorWheelMat;
    public int totalNumberofColors = 24;
    public int wheelsCount = 2;
    public float startingAngle = 0f;
    public bool controlSV = false;
    public bool inertia = true;
    public float decelerationRate = 0.135f;
    public bool wholeSegment = false;
    public float minimumSatValStep = 0.01f;
    public float minimumSaturation = 0.25f;
    public float maximumSaturation = 1f;
    public float minimumValue = 0.25f;
    public float maximumValue = 1f;
    /// <summary>Coming to rest, the wheel glides on until the marker stands on the middle of its segment.</summary>
    public bool settleOnSegment = false;
    /// <summary>A tap on a segment glides it under the marker.</summary>
    public bool turnOnTap = false;

    // ---- state ----
    bool dragging;
    float satValAmount = 1f;
    float omega;
    float previousTheta;
    float theta;
    float previousDiscretedH;
    float sat = 1f;
    float val = 1f;
    Colour selectedColor = new(0, 0, 0, 0);
    /// <summary>The wheel's rotation in turns, clockwise positive; a step that leaves it below 0 adds the turn count once.</summary>
    public float Hue { get; private set; }
    public ColorChangeEvent OnColorChange;
    public HueChangeEvent OnHueChange;
    Vector2 centerPoint;
    float paletteRadius;
    float pickerHueOffset;
    bool gliding;
    /// <summary>The turns a glide has still to go, clockwise positive.</summary>
    float glideLeft;

    /// <summary>The segment under the marker as of the last colour update, 0 to N − 1 (the last is the grey).</summary>
    public int Segment { get; private set; }

    /// <summary>Neither dragged, spinning nor gliding: what the marker shows now stays.</summary>
    public bool AtRest => !dragging && omega == 0f && !gliding;

    /// <summary>The colour last picked.</summary>
    public Colour SelectedColor => selectedColor;

    /// <summary>Brightness of the picked colour, between the value limits; a change within the dead band is ignored.</summary>
    public float Value
    {
        get => val;
        set
        {
            float c = Math.Clamp(value, minimumValue, maximumValue);
            if (MathF.Abs(val - c) <= minimumSatValStep) return;
            val = c;
            FollowShade();
            UpdateMaterial();
            UpdateColor();
        }
    }

    /// <summary>Saturation of the picked colour, between the saturation limits; a change within the dead band is ignored.</summary>
    public float Saturation
    {
        get => sat;
        set
        {
            float c = Math.Clamp(value, minimumSaturation, maximumSaturation);
            if (MathF.Abs(sat - c) <= minimumSatValStep) return;
            sat = c;
            FollowShade();
            UpdateMaterial();
            UpdateColor();
        }
    }

    /// <summary>
    /// A wheel whose drag sets the shade starts its next drag from the shade set from outside (a
    /// shade button), not from where its last drag left it: otherwise the first turn of the wheel
    /// would undo the shade chosen. The radial control's place is the one that gives this shade:
    /// the value below full colour, or past it two less the saturation.
    /// </summary>
    void FollowShade()
    {
        if (controlSV) satValAmount = val < 1f ? val : 2f - sat;
    }

    protected override void Start()
    {
        // Where the wheel and its marker are, once, as laid out now.
        centerPoint = Owner.Layout.PivotScreen;
        paletteRadius = 0.5f * Owner.Layout.Width;
        var p = picker.LocalPosition;
        float a = p.X == 0 && p.Y == 0 ? 0f : MathF.Atan2(p.Y, p.X) * (180f / MathF.PI);
        if (a < 0) a += 360f;
        pickerHueOffset = a / 360f;

        colorWheelMat.SetFloat("_StartingAngle", startingAngle);
        colorWheelMat.SetInt("_ColorsCount", totalNumberofColors);
        colorWheelMat.SetInt("_WheelsCount", wheelsCount);
        UpdateMaterial();
        UpdateColor();
    }

    /// <summary>The spin: while dragging, the speed follows the drag; let go, it decays and turns the wheel.</summary>
    protected override void Update()
    {
        float u = Time.UnscaledDeltaTime;
        if (dragging)
        {
            if (!inertia) return;
            // A frame of no scaled time has no speed to measure; the speed stands as it was.
            if (Time.DeltaTime > 0f)
            {
                float measured = (theta - previousTheta) / Time.DeltaTime;
                omega += Math.Clamp(SpeedFollowRate * u, 0f, 1f) * (measured - omega);
            }
            previousTheta = theta;
            return;
        }
        if (omega == 0f)
        {
            if (gliding) Glide(u);
            return;
        }
        omega *= MathF.Pow(decelerationRate, u);
        if (MathF.Abs(omega) < StopSpeed) omega = 0f;
        Turn(u * omega / 360f);
        UpdateMaterial();
        UpdateColor();
        if (omega == 0f) Settle();
    }

    public void OnInitializePotentialDrag(PointerEventData e)
    {
        if (e.button != PointerButton.Left) return;
        omega = 0f;
        gliding = false;
    }

    /// <summary>A press let go without a drag: a tap brings its segment under the marker, or the wheel settles where it is.</summary>
    public void OnPointerUp(PointerEventData e)
    {
        if (e.button != PointerButton.Left || e.dragging) return;
        var from = e.position - centerPoint;
        if (turnOnTap && from.LengthSquared() > 0f && from.Length() <= paletteRadius) GlideToSegmentAt(from);
        else Settle();
    }

    public void OnBeginDrag(PointerEventData e)
    {
        if (e.button != PointerButton.Left) return;
        dragging = true;
        omega = 0f;
    }

    /// <summary>The wheel turns by the angle the finger swept round its centre; a radial move may set the shade.</summary>
    public void OnDrag(PointerEventData e)
    {
        if (e.button != PointerButton.Left || !dragging) return;
        var pos = e.position;
        var prev = pos - e.delta;
        if (controlSV)
        {
            float outward = ((pos - centerPoint).Length() - (prev - centerPoint).Length()) / paletteRadius;
            satValAmount = Math.Clamp(satValAmount + outward, 0f, 2f);
            CalculateSaturationAndValue(satValAmount);
        }
        float d = SignedAngle(pos - centerPoint, prev - centerPoint);
        theta += d;
        Turn(d / 360f);
        UpdateMaterial();
        UpdateColor();
    }

    public void OnEndDrag(PointerEventData e)
    {
        if (e.button != PointerButton.Left) return;
        dragging = false;
        if (omega == 0f) Settle();
    }

    /// <summary>Where a marker at <paramref name="turns"/> (counter-clockwise from the x-axis) reads the wheel: h of the colour mapping.</summary>
    float ReadAt(float turns)
    {
        float w = wheelsCount;
        return (turns + startingAngle / 360f + Hue % w) / w % 1f;
    }

    /// <summary>With <see cref="settleOnSegment"/>, glides on to the middle of the segment under the marker.</summary>
    void Settle()
    {
        if (!settleOnSegment) return;
        float h = ReadAt(pickerHueOffset);
        int n = totalNumberofColors;
        StartGlide(((MathF.Floor(h * n) + 0.5f) / n - h) * wheelsCount);
    }

    /// <summary>
    /// Glides the segment drawn in the direction <paramref name="from"/> (from the wheel's middle)
    /// under the marker: the wheel turns by the angle between the two, the shorter way round, and
    /// then to that segment's middle.
    /// </summary>
    void GlideToSegmentAt(Vector2 from)
    {
        float a = MathF.Atan2(from.Y, from.X) / (2f * MathF.PI);
        if (a < 0f) a += 1f;
        float apart = a - pickerHueOffset;
        apart -= MathF.Floor(apart + 0.5f);
        float h = ReadAt(a);
        int n = totalNumberofColors;
        StartGlide(apart + ((MathF.Floor(h * n) + 0.5f) / n - h) * wheelsCount);
    }

    void StartGlide(float turns)
    {
        glideLeft = turns;
        gliding = MathF.Abs(turns) > GlideLands;
        if (!gliding && turns != 0f) Glide(0f);
    }

    /// <summary>One frame of a glide: most of the way early, gently at the end, then exactly onto the middle.</summary>
    void Glide(float u)
    {
        float step = glideLeft * Math.Clamp(GlideRate * u, 0f, 1f);
        if (MathF.Abs(glideLeft - step) <= GlideLands) step = glideLeft;
        glideLeft -= step;
        if (glideLeft == 0f) gliding = false;
        Turn(step);
        UpdateMaterial();
        UpdateColor();
    }

    /// <summary>
    /// Shade from the radial control, 0 to 2: up to 1 the value rises to full colour, past 1 the
    /// saturation falls toward the palest; both kept within their limits.
    /// </summary>
    public void CalculateSaturationAndValue(float amount)
    {
        sat = Math.Clamp(amount > 1f ? 2f - amount : 1f, minimumSaturation, maximumSaturation);
        val = Math.Clamp(MathF.Min(amount, 1f), minimumValue, maximumValue);
        UpdateMaterial();
        UpdateColor();
    }

    public void UpdateHue()
    {
        UpdateMaterial();
        UpdateColor();
    }

    /// <summary>Sends the rotation (snapped to whole steps of one segment count if asked) and, if controlled here, the shade.</summary>
    public void UpdateMaterial()
    {
        if (wholeSegment)
        {
            int t = (int)((Hue + startingAngle / 360f) * totalNumberofColors);
            colorWheelMat.SetFloat("_Hue", (float)t / totalNumberofColors);
        }
        else colorWheelMat.SetFloat("_Hue", Hue);
        if (controlSV)
        {
            colorWheelMat.SetFloat("_Sat", sat);
            colorWheelMat.SetFloat("_Val", val);
        }
    }

    /// <summary>Reads the colour of the segment under the marker and tells the listeners what changed.</summary>
    public void UpdateColor()
    {
        int n = totalNumberofColors;
        float h = ReadAt(pickerHueOffset);
        int k = (int)(h * n);
        Segment = k;
        float dH = (float)k / (n - 1);
        var colour = IsGreySegment(h, n)
            ? Colour.HSVToRGB(0f, 0f, GreyLevel(sat, val))
            : Colour.HSVToRGB(dH, sat, val);
        if (dH != previousDiscretedH) OnHueChange?.Invoke(dH);
        if (pickedColorImage != null) pickedColorImage.Colour = colour;
        if (SquaredDistance(colour, selectedColor) >= ColourChangeSquared)
        {
            selectedColor = colour;
            OnColorChange?.Invoke(colour);
        }
        previousDiscretedH = dH;
    }

    /// <summary>The last segment, compared in double precision as its bound 1 − 1/N is.</summary>
    public static bool IsGreySegment(float h, int segments) => h <= 1.0 && h > 1.0 - 1.0 / segments;

    /// <summary>The grey of the last segment: black at full saturation and least value, white at least saturation and full value.</summary>
    public static float GreyLevel(float saturation, float value) => (value - saturation + 0.75f) / 1.5f;

    void Turn(float turns)
    {
        Hue += turns;
        if (Hue < 0f) Hue += wheelsCount;
    }

    /// <summary>Degrees from <paramref name="from"/> to <paramref name="to"/>, counter-clockwise positive, at most 180 either way; 0 if either has no length.</summary>
    static float SignedAngle(Vector2 from, Vector2 to)
    {
        if (from.LengthSquared() == 0f || to.LengthSquared() == 0f) return 0f;
        float cross = from.X * to.Y - from.Y * to.X;
        float dot = Vector2.Dot(from, to);
        return MathF.Atan2(cross, dot) * (180f / MathF.PI);
    }

    static float SquaredDistance(Colour a, Colour b)
    {
        float dr = a.r - b.r, dg = a.g - b.g, db = a.b - b.b, da = a.a - b.a;
        return dr * dr + dg * dg + db * db + da * da;
    }
}
