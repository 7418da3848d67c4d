using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Lumikin.Desktop.Window;

/// <summary>
/// Draws rectangles, rounded rectangles and ellipses with smooth edges at any size, scale or
/// angle, in one of two programs: one for shapes alone, and one shared with everything raylib
/// draws itself (pictures, glyphs, dots, plain rectangles), which it draws exactly as raylib's own
/// shader does. Through the shared one, shapes and text drawn object by object go to the GPU
/// together, in drawing order, without a change of shader (and a draw) between them.
/// </summary>
/// <remarks>
/// A shape's edge is found from a distance field per pixel, so no multisampling is needed; its
/// output is premultiplied by alpha, like everything the renderer draws. Each shape's measures
/// (size, corner, outline and its colour) sit in a slot of a uniform array, and its four vertices
/// carry the slot's number, plus one, as their depth. raylib gives its own vertices a depth below
/// zero (it counts up from -1 by a 20,000th per primitive and starts again at every draw), which is
/// how the shared program tells the two kinds apart. A slot is given to the GPU as its shape is
/// drawn, so that whenever raylib sends the batch (a full buffer, a new texture past its limit of
/// draws), every shape in it finds its measures there; once every slot is taken, the batch is sent
/// and the slots are used again from the first. A shape leaves the texture as it is, so a shape
/// between two glyphs of one atlas does not start a new draw.
/// The software renderer runs both kinds of drawing of the shared program for every pixel, the
/// texture's sampling included, so that program is for small things; large ones are cheaper in a
/// program of their own, even at the cost of sending the batch (see <see cref="Renderer"/>).
/// </remarks>
public sealed class ShapeShader : IDisposable
{
    /// <summary>Shapes one draw holds at most, whatever the GPU allows.</summary>
    public const int MaxRunLength = 1024;
    /// <summary>Pixels from which a shape in the shared program is drawn over the plain white texture, the cheapest to sample, rather than the one bound before it.</summary>
    public const float WhiteTextureArea = 32 * 32;

    const string Vertex = """
        #version 330
        in vec3 vertexPosition;   // x and y on screen; z is a shape's slot plus one, or below 0 for raylib's own
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        // Two per slot: the size in drawing units, the corner radius (below 0 for an ellipse) and
        // the outline width; then the outline's colour, premultiplied.
        uniform vec4 shapes[SLOTS];
        out vec2 fragTexCoord;
        out vec4 fragColor;
        flat out vec4 shape;
        flat out vec4 borderColor;
        flat out int textured;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            if (vertexPosition.z < 0.5) {
                textured = 1;
                shape = vec4(0.0);
                borderColor = vec4(0.0);
                gl_Position = mvp*vec4(vertexPosition, 1.0);
            } else {
                textured = 0;
                int slot = int(vertexPosition.z - 0.5);
                shape = shapes[2 * slot];
                borderColor = shapes[2 * slot + 1];
                gl_Position = mvp * vec4(vertexPosition.xy, -0.5, 1.0);
            }
        }
        """;

    const string SharedFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        flat in vec4 shape;
        flat in vec4 borderColor;
        flat in int textured;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;

        float roundedBox(vec2 p, vec2 halfSize, float r)
        {
            vec2 q = abs(p) - halfSize + vec2(r);
            return length(max(q, 0.0)) + min(max(q.x, q.y), 0.0) - r;
        }

        void main()
        {
            if (textured != 0) {
                // As raylib's own shader.
                vec4 texelColor = texture(texture0, fragTexCoord);
                finalColor = texelColor*colDiffuse*fragColor;
                return;
            }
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

    const string ShapesFragment = """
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

    /// <summary>One compiled program and where its slots are.</summary>
    sealed class Program
    {
        public Shader Shader;
        /// <summary>The location of each slot's first vector.</summary>
        public int[] Slots;
        public bool Ok;

        public static Program Compile(string vertex, string fragment, int slots)
        {
            var p = new Program { Shader = Raylib.LoadShaderFromMemory(vertex, fragment), Slots = new int[slots] };
            p.Ok = Raylib.IsShaderValid(p.Shader) && p.Shader.Id != Rlgl.GetShaderIdDefault();
            for (int i = 0; i < slots && p.Ok; i++) p.Slots[i] = Raylib.GetShaderLocation(p.Shader, $"shapes[{2 * i}]");
            if (p.Ok && p.Slots.Any(l => l < 0)) p.Ok = false;
            return p;
        }

        public void Dispose()
        {
            if (Shader.Id != 0 && Shader.Id != Rlgl.GetShaderIdDefault()) Raylib.UnloadShader(Shader);
        }
    }

    readonly Program shared, shapesOnly;
    Program bound;
    readonly float[] slot = new float[8];
    readonly uint white = Rlgl.GetTextureIdDefault();
    int used;

    public ShapeShader()
    {
        RunLength = Math.Clamp((MaxVertexUniformVectors() - 16) / 2, 1, MaxRunLength);
        var vertex = Vertex.Replace("SLOTS", (2 * RunLength).ToString(System.Globalization.CultureInfo.InvariantCulture));
        shared = Program.Compile(vertex, SharedFragment, RunLength);
        shapesOnly = Program.Compile(vertex, ShapesFragment, RunLength);
        Ok = shared.Ok && shapesOnly.Ok;
    }

    /// <summary>Both programs compiled; without them shapes fall back to raylib's plain drawing, and the rest to raylib's shader.</summary>
    public bool Ok { get; }

    /// <summary>Shapes one draw holds: as many as the GPU's uniforms take, up to <see cref="MaxRunLength"/>.</summary>
    public int RunLength { get; }

    /// <summary>Batches sent because every slot was taken, since the window opened (for what the batching is asked to show).</summary>
    public long Draws { get; private set; }

    /// <summary>
    /// Shapes are drawn from now on, and with <paramref name="withRaylib"/> everything raylib draws
    /// as well (the shared program); without, nothing but shapes may be drawn until <see cref="End"/>.
    /// raylib sends what was batched before.
    /// </summary>
    public void Begin(bool withRaylib)
    {
        if (!Ok) return;
        var next = withRaylib ? shared : shapesOnly;
        if (bound == next) return;
        Raylib.BeginShaderMode(next.Shader);
        bound = next;
        used = 0;
    }

    /// <summary>What was batched is sent, and raylib's own shader is back.</summary>
    public void End()
    {
        if (bound == null) return;
        Raylib.EndShaderMode();
        bound = null;
    }

    /// <summary>
    /// A shape covering <paramref name="dest"/> (top-left, y down, through raylib's current
    /// transform). Colours are straight alpha for the fill and premultiplied for the border.
    /// Between <see cref="Begin"/> and <see cref="End"/> it is batched with whatever else is drawn;
    /// otherwise it is drawn as raylib's plain shape (the shader did not compile).
    /// </summary>
    public unsafe void Draw(Rectangle dest, float radius, bool ellipse, Color fill, float border, Vector4 borderPremultiplied)
    {
        if (bound == null) { Fallback(dest, radius, ellipse, fill); return; }
        if (used == RunLength)
        {
            // Every slot is taken by a shape still in the batch: the batch goes now.
            Rlgl.DrawRenderBatchActive();
            Draws++;
            used = 0;
        }
        int at = used++;
        var s = slot.AsSpan();
        (s[0], s[1], s[2], s[3]) = (dest.Width, dest.Height, ellipse ? -1f : radius, border);
        (s[4], s[5], s[6], s[7]) = (borderPremultiplied.X, borderPremultiplied.Y, borderPremultiplied.Z, borderPremultiplied.W);
        fixed (float* p = slot) Raylib.SetShaderValueV(bound.Shader, bound.Slots[at], p, ShaderUniformDataType.Vec4, 2);

        // The corners in the order, and with the texture coordinates, of raylib's own textured quad.
        float x = dest.X, y = dest.Y, z = at + 1;
        if (bound == shared && dest.Width * dest.Height >= WhiteTextureArea) Rlgl.SetTexture(white);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(fill.R, fill.G, fill.B, fill.A);
        Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(x, y, z);
        Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(x, y + dest.Height, z);
        Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(x + dest.Width, y + dest.Height, z);
        Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(x + dest.Width, y, z);
        Rlgl.End();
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

    public void Dispose()
    {
        shared.Dispose();
        shapesOnly.Dispose();
    }

    /// <summary>The vertex shader's uniform vectors the GPU allows; the least any OpenGL 3.3 GPU allows when it cannot be asked.</summary>
    static int MaxVertexUniformVectors()
    {
        const int GL_MAX_VERTEX_UNIFORM_VECTORS = 0x8DFB, Least = 256;
        try
        {
            int n = 0;
            glGetIntegerv(GL_MAX_VERTEX_UNIFORM_VECTORS, ref n);
            return n >= Least ? n : Least;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return Least;
        }
    }

    [DllImport("libGL.so.1")]
    static extern void glGetIntegerv(int name, ref int value);
}
