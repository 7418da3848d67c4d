using System.Numerics;
using Lumikin.Platform;
using Raylib_cs;
using Material = Lumikin.Platform.Material;

namespace Lumikin.Desktop.Window;

/// <summary>
/// A shader the window can draw a material with: its fragment program, and the value each uniform
/// takes while the material does not hold a property of that name. The material's properties go to
/// the uniforms of the same names; <c>size</c> (the rectangle in pixels) is given by the drawing.
/// </summary>
public sealed record MaterialShader(string Name, string Fragment, IReadOnlyDictionary<string, float> Defaults);

/// <summary>A compiled shader program that draws one rectangle with the uniforms given.</summary>
public interface IShaderProgram : IDisposable
{
    void Draw(Rectangle dest, Color tint, IReadOnlyDictionary<string, float> uniforms);
}

/// <summary>
/// Draws pictures whose material names a shader of the window. Each shader is compiled the first
/// time a material of its name is drawn. A material that names no shader, or one whose shader does
/// not compile, is told in one line of the log and drawn from then on as the plain picture or shape
/// of its image.
/// </summary>
public sealed class MaterialShaders : IDisposable
{
    readonly Dictionary<string, MaterialShader> known;
    readonly Func<MaterialShader, IShaderProgram> compile;
    readonly Action<string> log;
    readonly Dictionary<string, IShaderProgram> programs = new(StringComparer.Ordinal);
    readonly HashSet<string> refused = new(StringComparer.Ordinal);
    readonly Dictionary<string, float> uniforms = new(StringComparer.Ordinal);

    /// <param name="compile">Compiles a shader, or gives null when it does not compile (the GPU's by default).</param>
    public MaterialShaders(IEnumerable<MaterialShader> shaders, Action<string> log, Func<MaterialShader, IShaderProgram> compile = null)
    {
        known = shaders.ToDictionary(s => s.Name, StringComparer.Ordinal);
        this.log = log;
        this.compile = compile ?? RaylibShaderProgram.Compile;
    }

    /// <summary>The shaders the app's materials name.</summary>
    public static IReadOnlyList<MaterialShader> App { get; } = ColourWheelShader.Shaders;

    /// <summary>Draws the material over <paramref name="dest"/> (y down); false when it cannot, and the plain picture should be drawn instead.</summary>
    public bool Draw(Material material, Rectangle dest, Color tint)
    {
        var program = Program(material.Name);
        if (program == null) return false;
        var shader = known[material.Name];
        uniforms.Clear();
        CopyInto(uniforms, shader.Defaults);
        CopyInto(uniforms, material.Floats);
        program.Draw(dest, tint, uniforms);
        return true;
    }

    /// <summary>Copies one table of values into another; drawn every frame, so without making garbage when the table is a plain dictionary.</summary>
    internal static void CopyInto(Dictionary<string, float> into, IReadOnlyDictionary<string, float> from)
    {
        if (from is Dictionary<string, float> d)
            foreach (var (name, value) in d) into[name] = value;
        else
            foreach (var (name, value) in from) into[name] = value;
    }

    IShaderProgram Program(string name)
    {
        if (programs.TryGetValue(name, out var p)) return p;
        if (refused.Contains(name)) return null;
        if (!known.TryGetValue(name, out var shader))
        {
            refused.Add(name);
            log($"material '{name}' names no shader of this window; drawn as its plain picture");
            return null;
        }
        p = compile(shader);
        if (p == null)
        {
            refused.Add(name);
            log($"material '{name}': its shader did not compile; drawn as its plain picture");
            return null;
        }
        programs[name] = p;
        return p;
    }

    public void Dispose()
    {
        foreach (var p in programs.Values) p.Dispose();
        programs.Clear();
    }
}

/// <summary>A material shader compiled by raylib, drawn over a white texture like the shapes.</summary>
sealed class RaylibShaderProgram : IShaderProgram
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

    readonly Shader shader;
    readonly Dictionary<string, int> locations = new(StringComparer.Ordinal);
    readonly Texture2D white = new() { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };

    RaylibShaderProgram(Shader shader) { this.shader = shader; }

    public static IShaderProgram Compile(MaterialShader definition)
    {
        var shader = Raylib.LoadShaderFromMemory(Vertex, definition.Fragment);
        if (Raylib.IsShaderValid(shader) && shader.Id != Rlgl.GetShaderIdDefault()) return new RaylibShaderProgram(shader);
        if (shader.Id != 0 && shader.Id != Rlgl.GetShaderIdDefault()) Raylib.UnloadShader(shader);
        return null;
    }

    public void Draw(Rectangle dest, Color tint, IReadOnlyDictionary<string, float> uniforms)
    {
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginShaderMode(shader);
        Raylib.SetShaderValue(shader, Location("size"), new Vector2(dest.Width, dest.Height), ShaderUniformDataType.Vec2);
        if (uniforms is Dictionary<string, float> d)
            foreach (var (name, value) in d) Raylib.SetShaderValue(shader, Location(name), value, ShaderUniformDataType.Float);
        else
            foreach (var (name, value) in uniforms) Raylib.SetShaderValue(shader, Location(name), value, ShaderUniformDataType.Float);
        Raylib.DrawTexturePro(white, new Rectangle(0, 0, 1, 1), dest, Vector2.Zero, 0f, tint);
        Raylib.EndShaderMode();
    }

    int Location(string name)
    {
        if (!locations.TryGetValue(name, out var at)) locations[name] = at = Raylib.GetShaderLocation(shader, name);
        return at;
    }

    public void Dispose() => Raylib.UnloadShader(shader);
}
