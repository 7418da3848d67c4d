namespace Lumikin.Bench;

/// <summary>
/// The moving screens of the scaling measures: N rounded shapes, each with its number on it, in
/// rows and columns that fill the 1280 x 720 canvas, every one rising at the same speed. The
/// bench writes them as a scene for the app (<c>MovingScenes</c>); the bare window draws the same
/// objects with raylib's own calls. Positions are canvas units with y up, as in a scene file.
/// </summary>
public sealed class ObjectGrid
{
    public const float CanvasWidth = 1280, CanvasHeight = 720;
    /// <summary>Canvas units a second every object rises: the app's balloons' speed, which the scene's objects get by carrying its controller.</summary>
    public const float RiseSpeed = 20f;

    /// <summary>Fill colours, in turn (straight alpha, opaque).</summary>
    public static readonly (byte R, byte G, byte B)[] Fills =
    {
        (0xE8, 0x6A, 0x5C), (0xF2, 0xB1, 0x34), (0x5C, 0xB8, 0x5C), (0x4A, 0x90, 0xD9), (0x9B, 0x6B, 0xC8), (0x3F, 0xB8, 0xAF),
    };

    /// <summary>The numbers' colour.</summary>
    public static readonly (byte R, byte G, byte B) Ink = (0x3B, 0x2A, 0x1A);

    public ObjectGrid(int count)
    {
        if (count <= 0) throw new ArgumentOutOfRangeException(nameof(count));
        Count = count;
        Columns = (int)Math.Ceiling(Math.Sqrt(count * CanvasWidth / CanvasHeight));
        Rows = (count + Columns - 1) / Columns;
        CellWidth100 = (int)Math.Round(CanvasWidth * 100 / Columns);
        CellHeight100 = (int)Math.Round(CanvasHeight * 100 / Rows);
        Width = MathF.Round(CellWidth100 * 0.008f, 2);
        Height = MathF.Round(CellHeight100 * 0.008f, 2);
        Radius = MathF.Round(MathF.Min(Width, Height) * 0.25f, 2);
        TextSize = MathF.Max(1, MathF.Round(Height * 0.5f, 1));
    }

    public int Count { get; }
    public int Columns { get; }
    public int Rows { get; }
    /// <summary>A cell's size in hundredths of a canvas unit: the scene works the places out in whole numbers.</summary>
    public int CellWidth100 { get; }
    public int CellHeight100 { get; }
    /// <summary>Each object's size and corner radius, and its number's size, in canvas units.</summary>
    public float Width { get; }
    public float Height { get; }
    public float Radius { get; }
    public float TextSize { get; }

    /// <summary>
    /// The centre of object <paramref name="i"/> (from 0, left to right, top row first) from the
    /// canvas's bottom left, y up, in whole canvas units: <see cref="XExpression"/> and
    /// <see cref="YExpression"/> give the same in the scene's own arithmetic.
    /// </summary>
    public (int X, int Y) Centre(int i)
    {
        int column = i % Columns, row = i / Columns;
        return (column * CellWidth100 / 100 + CellWidth100 / 200, (int)CanvasHeight - (row * CellHeight100 / 100 + CellHeight100 / 200));
    }

    /// <summary>The centre's x and y from the canvas's centre, as placeholders of a repetition over the objects' indices.</summary>
    public string XExpression => $"${{index % {Columns} * {CellWidth100} / 100 - {(int)CanvasWidth / 2 - CellWidth100 / 200}}}";
    public string YExpression => $"${{{(int)CanvasHeight / 2 - CellHeight100 / 200} - index / {Columns} * {CellHeight100} / 100}}";

    public static (byte R, byte G, byte B) Fill(int i) => Fills[i % Fills.Length];

    /// <summary>The number shown on object <paramref name="i"/>.</summary>
    public static string Number(int i) => (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
}
