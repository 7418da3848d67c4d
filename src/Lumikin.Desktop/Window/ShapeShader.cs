using System.Numerics;
using Raylib_cs;

namespace Lumikin.Desktop.Window;

/// <summary>
/// Draws rectangles, rounded rectangles and ellipses with smooth edges at any size, scale or angle:
/// the edge is found from a distance field per pixel, so no multisampling is needed. Output is
/// premultiplied by alpha, like everything the renderer draws.
/// </summary>
public sealed class ShapeShader : IDisposable
{
    const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform vec2 size;        // the shape's size in drawing units
        uniform float radius;     // corner radius in drawing units
        uniform float ellipse;    // 1 draws an ellipse filling the size
        uniform float border;     // outline width inside the edge, 0 for none
        uniform vec4 borderColor; // premultiplied
        out vec4 finalColor;

        float roundedBox(vec2 p, vec2 halfSize, float r)
        {
            vec2 q = abs(p) - halfSize + vec2(r);
            return length(max(q, 0.0)) + min(max(q.x, q.y), 0.0) - r;
        }

        void main()
        {
            vec2 p = (fragTexCoord - 0.5) * size;
            vec2 halfSize = size * 0.5;
            float d;
            if (ellipse > 0.5) {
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
    readonly int sizeLoc, radiusLoc, ellipseLoc, borderLoc, borderColorLoc;
    readonly Texture2D white;

    public ShapeShader()
    {
        shader = Raylib.LoadShaderFromMemory(Vertex, Fragment);
        Ok = Raylib.IsShaderValid(shader) && shader.Id != Rlgl.GetShaderIdDefault();
        sizeLoc = Raylib.GetShaderLocation(shader, "size");
        radiusLoc = Raylib.GetShaderLocation(shader, "radius");
        ellipseLoc = Raylib.GetShaderLocation(shader, "ellipse");
        borderLoc = Raylib.GetShaderLocation(shader, "border");
        borderColorLoc = Raylib.GetShaderLocation(shader, "borderColor");
        white = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
    }

    /// <summary>The shader compiled; without it shapes fall back to raylib's plain drawing.</summary>
    public bool Ok { get; }

    /// <summary>
    /// A shape covering <paramref name="dest"/> (top-left, y down), rotated by <paramref name="degrees"/>
    /// clockwise about <paramref name="origin"/> (relative to the top-left). Colours are straight alpha
    /// for the fill and premultiplied for the border.
    /// </summary>
    public void Draw(Rectangle dest, Vector2 origin, float degrees, float radius, bool ellipse, Color fill, float border, Vector4 borderPremultiplied)
    {
        if (!Ok) { Fallback(dest, radius, ellipse, fill); return; }
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginShaderMode(shader);
        Raylib.SetShaderValue(shader, sizeLoc, new Vector2(dest.Width, dest.Height), ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(shader, radiusLoc, radius, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(shader, ellipseLoc, ellipse ? 1f : 0f, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(shader, borderLoc, border, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(shader, borderColorLoc, borderPremultiplied, ShaderUniformDataType.Vec4);
        Raylib.DrawTexturePro(white, new Rectangle(0, 0, 1, 1), dest, origin, degrees, fill);
        Raylib.EndShaderMode();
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
