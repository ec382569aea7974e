/*
 * Compares two parsed JSON objects property by property and returns an entry for each table name,
 * unchanged tables included. Compare settles added and removed tables by presence alone; names
 * found on both sides go to CompareTable, which pairs array rows by index and passes pairs of
 * objects to CompareRow. The cell list travels down that path and is capped per table, while the
 * count of changed rows is not. Both arguments must be JSON objects, since EnumerateObject throws
 * on other kinds.
 */
using System.Text.Json;

namespace Backend.Ops;

/// <summary>
/// What a new balance document changes, table by table: tables added or removed, and in a table the rows added,
/// removed or changed (rows compared by position, cells by column name).
/// </summary>
internal static class SpecDiff
{
    /// <summary>
    /// Limits the cells listed for one table, not its RowsChanged: 50 rows with one changed cell
    /// each give RowsChanged 50 and 30 cells.
    /// </summary>
    public const int MaxCellsShown = 30;

    /// <summary>
    /// Row counts from 0. A null Old or New means the value is absent on that side; a JSON null
    /// shows as the text "null".
    /// </summary>
    public sealed record Cell(int Row, string Column, string? Old, string? New);

    public sealed record Table(string Name, string Status, int OldRows, int NewRows, int RowsChanged, List<Cell> Cells);

    public static List<Table> Compare(JsonElement current, JsonElement next)
    {
        var tables = new List<Table>();
        var names = new List<string>();
        foreach (var p in next.EnumerateObject()) names.Add(p.Name);
        foreach (var p in current.EnumerateObject())
            if (!next.TryGetProperty(p.Name, out _)) names.Add(p.Name);
        foreach (var name in names)
        {
            var hasOld = current.TryGetProperty(name, out var old);
            var hasNew = next.TryGetProperty(name, out var now);
            if (!hasOld) tables.Add(new Table(name, "added", 0, RowCount(now), RowCount(now), []));
            else if (!hasNew) tables.Add(new Table(name, "removed", RowCount(old), 0, RowCount(old), []));
            else tables.Add(CompareTable(name, old, now));
        }
        return tables;
    }

    /// <summary>
    /// A table that is not an array counts as one row.
    /// </summary>
    private static int RowCount(JsonElement table) => table.ValueKind == JsonValueKind.Array ? table.GetArrayLength() : 1;

    private static Table CompareTable(string name, JsonElement old, JsonElement now)
    {
        var cells = new List<Cell>();
        if (old.ValueKind != JsonValueKind.Array || now.ValueKind != JsonValueKind.Array)
        {
            var same = JsonElement.DeepEquals(old, now);
            if (!same) cells.Add(new Cell(0, "", Compact(old), Compact(now)));
            return new Table(name, same ? "unchanged" : "changed", RowCount(old), RowCount(now), same ? 0 : 1, cells);
        }
        int oldCount = old.GetArrayLength(), newCount = now.GetArrayLength(), changed = 0;
        for (var i = 0; i < Math.Max(oldCount, newCount); i++)
        {
            // Past the end of the shorter array a side is null. Rows are not realigned: going from
            // [A, B] to [X, A, B] compares A with X, B with A and nothing with B, so three rows
            // count as changed.
            JsonElement? a = i < oldCount ? old[i] : null, b = i < newCount ? now[i] : null;
            if (a is { } x && b is { } y && JsonElement.DeepEquals(x, y)) continue;
            changed++;
            // Only two objects can be split into columns; any other pair becomes a single cell
            // holding the whole row.
            if (a is { ValueKind: JsonValueKind.Object } ao && b is { ValueKind: JsonValueKind.Object } bo)
                CompareRow(i, ao, bo, cells);
            else if (cells.Count < MaxCellsShown)
                cells.Add(new Cell(i, a == null ? "(row added)" : b == null ? "(row removed)" : "", a is { } ra ? Compact(ra) : null, b is { } rb ? Compact(rb) : null));
        }
        return new Table(name, changed == 0 ? "unchanged" : "changed", oldCount, newCount, changed, cells);
    }

    /// <summary>The value as one line of JSON, characters as they are (the page escapes them for HTML).</summary>
    public static string Compact(JsonElement value) => JsonSerializer.Serialize(value, Readable);

    private static readonly JsonSerializerOptions Readable = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private static void CompareRow(int row, JsonElement old, JsonElement now, List<Cell> cells)
    {
        foreach (var p in now.EnumerateObject())
        {
            // The list already holds cells of earlier rows, so the limit is tested before each
            // column.
            if (cells.Count >= MaxCellsShown) return;
            var had = old.TryGetProperty(p.Name, out var o);
            if (!had || !JsonElement.DeepEquals(o, p.Value)) cells.Add(new Cell(row, p.Name, had ? Compact(o) : null, Compact(p.Value)));
        }
        // The first loop cannot see columns that only the old row has; they are listed here with a
        // null New.
        foreach (var p in old.EnumerateObject())
        {
            if (cells.Count >= MaxCellsShown) return;
            if (!now.TryGetProperty(p.Name, out _)) cells.Add(new Cell(row, p.Name, Compact(p.Value), null));
        }
    }
}
