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
/// Angles are degrees, the rotation <see cref="Hue"/> is in turns (clockwise positive), screen
/// positions are pixels with y up.
/// </remarks>
public sealed class ColorPaletteController : Controller,
    IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>The squared colour distance below which a colour counts as unchanged: the largest float under 1e-10.</summary>
    public const float ColourChangeSquared = 9.99999944e-11f;
    /// <summary>How fast the measured spin speed follows the drag, per second.</summary>
    public const float SpeedFollowRate = 10f;
    /// <summary>A free spin slower than this, in degrees per second, stops.</summary>
    public const float StopSpeed = 1f;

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
            UpdateMaterial();
            UpdateColor();
        }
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
        if (omega == 0f) return;
        omega *= MathF.Pow(decelerationRate, u);
        if (MathF.Abs(omega) < StopSpeed) omega = 0f;
        Turn(u * omega / 360f);
        UpdateMaterial();
        UpdateColor();
    }

    public void OnInitializePotentialDrag(PointerEventData e)
    {
        if (e.button != PointerButton.Left) return;
        omega = 0f;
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
        float w = wheelsCount;
        int n = totalNumberofColors;
        float h = (pickerHueOffset + startingAngle / 360f + Hue % w) / w % 1f;
        int k = (int)(h * n);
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
