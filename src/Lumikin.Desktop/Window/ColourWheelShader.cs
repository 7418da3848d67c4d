namespace Lumikin.Desktop.Window;

/// <summary>
/// The colour wheel of the practice screen, drawn per pixel on the GPU from the material the wheel's
/// controller fills: "_ColorsCount" (N segments), "_WheelsCount" (W turns to run once through
/// them), "_StartingAngle" (degrees), "_Hue" (the rotation in turns, clockwise) and, when the
/// controller sets them, "_Sat" and "_Val".
/// </summary>
/// <remarks>
/// A pixel at angle a (turns counter-clockwise from the x-axis) shows the segment the controller
/// would pick with its marker there: h = fmod((a + startingAngle/360 + fmod(Hue, W)) / W, 1), the
/// remainders keeping the dividend's sign; segment k = trunc(h N) has the hue k / (N - 1), and the
/// last segment, 1 - 1/N &lt; h &lt;= 1, is the grey (val - sat + 0.75) / 1.5. So the segment under
/// the marker always shows the picked colour, and N / W segments are seen at a time.
///
/// "colour_wheel_segments" is for a wheel that turns in whole steps: its "_Hue" is the rotation
/// snapped to steps of 1/N turn with the starting angle already in it. The drawing then turns by
/// that step and half a segment more (1 / (2 N W) of h), which keeps the picked segment under a
/// marker that stands at a whole step from the x-axis (say at the top, with N a multiple of 4), and
/// never on a seam between two.
/// </remarks>
public static class ColourWheelShader
{
    public const string Continuous = "colour_wheel", Segments = "colour_wheel_segments";

    static readonly IReadOnlyDictionary<string, float> Defaults = new Dictionary<string, float>
    {
        ["_StartingAngle"] = 0f, ["_ColorsCount"] = 24f, ["_WheelsCount"] = 2f, ["_Hue"] = 0f, ["_Sat"] = 1f, ["_Val"] = 1f,
    };

    public static IReadOnlyList<MaterialShader> Shaders { get; } = new[]
    {
        new MaterialShader(Continuous, Fragment(snapped: false), Defaults),
        new MaterialShader(Segments, Fragment(snapped: true), Defaults),
    };

    static string Fragment(bool snapped) => """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform vec2 size;            // the wheel's rectangle in pixels
        uniform float _StartingAngle; // degrees
        uniform float _ColorsCount;
        uniform float _WheelsCount;
        uniform float _Hue;           // turns, clockwise
        uniform float _Sat;
        uniform float _Val;
        out vec4 finalColor;

        const float TAU = 6.28318530718;

        // The floating remainder with the sign of the dividend.
        float fmodSigned(float x, float y) { return x - y * trunc(x / y); }

        vec3 hsv(float h, float s, float v)
        {
            if (s <= 0.0) return vec3(v);
            h -= floor(h);
            float x = h * 6.0;
            float i = floor(x);
            float f = x - i;
            float p = v * (1.0 - s), q = v * (1.0 - s * f), t = v * (1.0 - s * (1.0 - f));
            int sector = int(i) % 6;
            if (sector == 0) return vec3(v, t, p);
            if (sector == 1) return vec3(q, v, p);
            if (sector == 2) return vec3(p, v, t);
            if (sector == 3) return vec3(p, q, v);
            if (sector == 4) return vec3(t, p, v);
            return vec3(v, p, q);
        }

        void main()
        {
            // The pixel from the centre, y up, in pixels.
            vec2 p = vec2(fragTexCoord.x - 0.5, 0.5 - fragTexCoord.y) * size;
            float radius = 0.5 * min(size.x, size.y);
            float r = length(p);
            float px = max(fwidth(r), 1e-4);
            float cover = clamp(0.5 - (r - radius) / px, 0.0, 1.0);
            if (cover <= 0.0) { finalColor = vec4(0.0); return; }

            float n = max(floor(_ColorsCount + 0.5), 2.0);
            float w = max(floor(_WheelsCount + 0.5), 1.0);
            float a = atan(p.y, p.x) / TAU;
            if (a < 0.0) a += 1.0;
        #if SNAPPED
            float h = fmodSigned((a + _Hue) / w + 0.5 / (n * w), 1.0);
        #else
            float h = fmodSigned((a + _StartingAngle / 360.0 + fmodSigned(_Hue, w)) / w, 1.0);
        #endif
            float k = trunc(h * n);
            vec3 colour = (h <= 1.0 && h > 1.0 - 1.0 / n)
                ? vec3((_Val - _Sat + 0.75) / 1.5)
                : hsv(k / (n - 1.0), _Sat, _Val);

            // A thin white seam between segments (away from the middle, where they all meet) and a white rim.
            float seamHalf = max(1.0, 0.006 * radius);
            float rimWidth = max(2.0, 0.03 * radius);
            float seam = min(fract(h * n), 1.0 - fract(h * n)) * (w / n) * TAU * r;
            float onSeam = r < radius * 0.2 ? 0.0 : 1.0 - clamp((seam - seamHalf) / px + 0.5, 0.0, 1.0);
            float onRim = 1.0 - clamp((radius - r - rimWidth) / px + 0.5, 0.0, 1.0);
            colour = mix(colour, vec3(1.0), max(onSeam, onRim));

            float alpha = cover * fragColor.a;
            finalColor = vec4(colour * fragColor.rgb * alpha, alpha);
        }
        """.Replace("#if SNAPPED", snapped ? "#if 1" : "#if 0");
}
