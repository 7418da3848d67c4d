using System.Numerics;
using Raylib_cs;

namespace Lumikin.Desktop.Window;

/// <summary>
/// Draws rectangles, rounded rectangles and ellipses with smooth edges at any size, scale or angle:
/// the edge is found from a distance field per pixel, so no multisampling is needed. Output is
/// premultiplied by alpha, like everything the renderer draws.
/// Shapes drawn one after another go to the GPU together, as one draw with one shader bind: each
/// shape's measures (size, corner, outline and its colour) sit in a slot of a uniform array, and
/// its four vertices carry the slot's number as their depth. A run holds up to
/// <see cref="RunLength"/> shapes; a longer one is sent in parts.
/// </summary>
public sealed class ShapeShader : IDisposable
{
    /// <summary>Shapes one draw holds.</summary>
    public const int RunLength = 64;

    const string Vertex = """
        #version 330
        in vec3 vertexPosition;   // x and y on screen; z is the shape's slot
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        // Two per slot: the size in drawing units, the corner radius (below 0 for an ellipse) and
        // the outline width; then the outline's colour, premultiplied.
        uniform vec4 shapes[128];
        out vec2 fragTexCoord;
        out vec4 fragColor;
        flat out vec4 shape;
        flat out vec4 borderColor;
        void main()
        {
            int slot = int(vertexPosition.z + 0.5);
            shape = shapes[2 * slot];
            borderColor = shapes[2 * slot + 1];
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition.xy, -0.5, 1.0);
        }
        """;

    const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        flat in vec4 shape;
        flat in vec4 borderColor;
        out vec4 finalColor;

        float roundedBox(vec2 p, vec2 halfSize, float r)
        {
            vec2 q = abs(p) - halfSize + vec2(r);
            return length(max(q, 0.0)) + min(max(q.x, q.y), 0.0) - r;
        }

        void main()
        {
            vec2 size = shape.xy;
            float radius = shape.z;
            float border = shape.w;
            vec2 p = (fragTexCoord - 0.5) * size;
            vec2 halfSize = size * 0.5;
            float d;
            if (radius < 0.0) {
                float m = min(halfSize.x, halfSize.y);
                d = (length(p / max(halfSize, vec2(1e-4))) - 1.0) * m;
            } else {
                d = roundedBox(p, halfSize, clamp(radius, 0.0, min(halfSize.x, halfSize.y)));
            }
            float px = max(length(vec2(dFdx(d), dFdy(d))), 1e-4);
            float cover = clamp(0.5 - d / px, 0.0, 1.0);
            vec4 fill = vec4(fragColor.rgb * fragColor.a, fragColor.a);
            if (border > 0.0) {
                float inner = clamp(0.5 - (d + border) / px, 0.0, 1.0);
                fill = mix(borderColor, fill, inner);
            }
            finalColor = fill * cover;
        }
        """;

    readonly Shader shader;
    readonly int shapesLoc;
    readonly uint white;
    readonly float[] slots = new float[RunLength * 8];
    int used;
    bool open;

    public ShapeShader()
    {
        shader = Raylib.LoadShaderFromMemory(Vertex, Fragment);
        Ok = Raylib.IsShaderValid(shader) && shader.Id != Rlgl.GetShaderIdDefault();
        shapesLoc = Raylib.GetShaderLocation(shader, "shapes");
        white = Rlgl.GetTextureIdDefault();
    }

    /// <summary>The shader compiled; without it shapes fall back to raylib's plain drawing.</summary>
    public bool Ok { get; }

    /// <summary>Draws since the window opened: one per run sent (for tests of the batching).</summary>
    public long Draws { get; private set; }

    /// <summary>Starts a run of shapes: binds the shader (raylib sends what was batched before).</summary>
    public void Begin()
    {
        if (open || !Ok) return;
        Raylib.BeginShaderMode(shader);
        used = 0;
        open = true;
    }

    /// <summary>Ends the run: its measures go to the GPU with it, and raylib's own shader is back.</summary>
    public void End()
    {
        if (!open) return;
        Send();
        Raylib.EndShaderMode();
        open = false;
    }

    /// <summary>
    /// A shape covering <paramref name="dest"/> (top-left, y down, through raylib's current
    /// transform). Colours are straight alpha for the fill and premultiplied for the border.
    /// Inside a run (<see cref="Begin"/>) it is batched; outside one it is drawn as raylib's plain
    /// shape (the shader did not compile).
    /// </summary>
    public void Draw(Rectangle dest, float radius, bool ellipse, Color fill, float border, Vector4 borderPremultiplied)
    {
        if (!open) { Fallback(dest, radius, ellipse, fill); return; }
        if (used == RunLength)
        {
            // A run this long is sent now and goes on in the next draw.
            Send();
            used = 0;
        }
        int slot = used++;
        var s = slots.AsSpan(slot * 8, 8);
        (s[0], s[1], s[2], s[3]) = (dest.Width, dest.Height, ellipse ? -1f : radius, border);
        (s[4], s[5], s[6], s[7]) = (borderPremultiplied.X, borderPremultiplied.Y, borderPremultiplied.Z, borderPremultiplied.W);

        // The corners in the order, and with the texture coordinates, of raylib's own textured quad.
        float x = dest.X, y = dest.Y, z = slot;
        Rlgl.SetTexture(white);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(fill.R, fill.G, fill.B, fill.A);
        Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(x, y, z);
        Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(x, y + dest.Height, z);
        Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(x + dest.Width, y + dest.Height, z);
        Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(x + dest.Width, y, z);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>Gives the slots filled so far to the shader and draws them.</summary>
    unsafe void Send()
    {
        if (used == 0) return;
        fixed (float* p = slots) Raylib.SetShaderValueV(shader, shapesLoc, p, ShaderUniformDataType.Vec4, used * 2);
        Rlgl.DrawRenderBatchActive();
        Draws++;
    }

    static void Fallback(Rectangle dest, float radius, bool ellipse, Color fill)
    {
        var c = new Color((byte)(fill.R * fill.A / 255), (byte)(fill.G * fill.A / 255), (byte)(fill.B * fill.A / 255), fill.A);
        if (ellipse)
            Raylib.DrawEllipse((int)(dest.X + dest.Width / 2), (int)(dest.Y + dest.Height / 2), dest.Width / 2, dest.Height / 2, c);
        else if (radius > 0)
            Raylib.DrawRectangleRounded(dest, 2 * radius / MathF.Max(1, MathF.Min(dest.Width, dest.Height)), 16, c);
        else
            Raylib.DrawRectangleRec(dest, c);
    }

    public void Dispose() => Raylib.UnloadShader(shader);
}
