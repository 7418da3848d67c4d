using System.Numerics;

namespace Lumikin.Platform;

/// <summary>
/// Lays an object's children out in rows and columns of equal cells. The children take the cells
/// in order, row by row from the top, left to right; a last row that is not full is centred on its
/// own, and the whole block is centred on the parent's centre moved by 'pos'. Each child is
/// placed at its cell's centre with the cell's size, whatever its own anchor, pivot, pos and size
/// said. Keys: 'columns' and/or 'rows' (with only one given the other follows from the number of
/// children), 'cell' [width, height], 'gap' (one number or [across, down]; 24 unless given) and 'pos'.
/// </summary>
internal sealed record Grid(int? Columns, int? Rows, Vector2 Cell, Vector2 Gap, Vector2 Pos, Node At)
{
    public const float DefaultGap = 24;

    public static void Read(Node v, SceneObject o, SceneBuild b)
    {
        var grid = Parse(v);
        b.Later.Add(() => grid.Arrange(o));
    }

    public static Grid Parse(Node v)
    {
        v.ExpectMap("grid");
        v.OnlyKeys("grid", "columns", "rows", "cell", "gap", "pos");
        int? Count(string key)
        {
            if (v.Get(key) is not { IsNull: false } n) return null;
            var i = n.AsInt();
            return i >= 1 ? i : throw n.Error($"a grid's {key} must be 1 or more, found {i}");
        }
        var columns = Count("columns");
        var rows = Count("rows");
        if (columns == null && rows == null) throw v.Error("a grid needs 'columns', 'rows' or both");
        var cell = v.Get("cell") is { } c ? ComponentReaders.V2(c) : throw v.Error("a grid needs 'cell': [width, height]");
        var gap = v.Get("gap") is { } g ? ComponentReaders.V2(g) : new Vector2(DefaultGap);
        var pos = v.Get("pos") is { } p ? ComponentReaders.V2(p) : Vector2.Zero;
        return new Grid(columns, rows, cell, gap, pos, v);
    }

    /// <summary>The centre of each of <paramref name="count"/> cells, relative to the parent's centre.</summary>
    public Vector2[] Cells(int count)
    {
        if (count == 0) return Array.Empty<Vector2>();
        int columns = Columns ?? (count + Rows.Value - 1) / Rows.Value;
        int rowsUsed = (count + columns - 1) / columns;
        if (Rows is int rows && rowsUsed > rows)
            throw At.Error($"{count} children do not fit in a grid of {rows} rows of {columns}");
        var cells = new Vector2[count];
        var step = Cell + Gap;
        for (int i = 0; i < count; i++)
        {
            int row = i / columns, column = i % columns;
            int inRow = Math.Min(columns, count - row * columns);
            cells[i] = Pos + new Vector2((column - (inRow - 1) / 2f) * step.X, ((rowsUsed - 1) / 2f - row) * step.Y);
        }
        return cells;
    }

    public void Arrange(SceneObject parent)
    {
        var cells = Cells(parent.Children.Count);
        for (int i = 0; i < cells.Length; i++)
        {
            var l = parent.Children[i].Layout;
            l.Stretch = false;
            l.Anchor = l.Pivot = new Vector2(0.5f, 0.5f);
            l.AnchoredPosition = cells[i];
            l.Size = Cell;
        }
    }
}
