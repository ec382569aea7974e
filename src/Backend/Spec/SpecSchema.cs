using System.Globalization;
using System.Text.Json;

namespace Backend.Spec;

/// <summary>
/// The fields the game reads from each table of a balance document and the kind it reads them as. The client
/// throws the whole document away when one of them holds a value it cannot read, so such a document is refused
/// at publishing, with the row and field named. Keys the game does not read are left alone.
/// </summary>
internal static class SpecSchema
{
    private enum Kind { Whole, Number, Text }

    private static readonly (string Table, (string Field, Kind Kind)[] Fields)[] Tables =
    [
        ("Enemy", [("Index", Kind.Whole), ("ResName", Kind.Text), ("Type", Kind.Whole), ("Attack", Kind.Whole), ("HP", Kind.Whole), ("MoveSpeed", Kind.Number)]),
        ("Parts", [("Index", Kind.Whole), ("Type", Kind.Whole), ("Position", Kind.Whole), ("Attack", Kind.Whole), ("HP", Kind.Whole),
            ("AttackSpeed", Kind.Number), ("MoveSpeed", Kind.Number)]),
        ("Balance", [("TimeValue1", Kind.Whole), ("TimeValue2", Kind.Whole), ("TimeValue3", Kind.Whole), ("ECount1", Kind.Number), ("ECount2", Kind.Number),
            ("DiffLv", Kind.Number), ("DiffWave1", Kind.Number), ("DiffWave2", Kind.Number), ("GoldValue1", Kind.Number), ("GoldValue2", Kind.Number),
            ("LvHP", Kind.Number), ("LvPCost1", Kind.Number), ("LvPCost2", Kind.Number), ("LvPAtk", Kind.Number)]),
        ("Bonus_Spin", [("Index", Kind.Whole), ("Type", Kind.Whole), ("Count", Kind.Whole), ("Rate", Kind.Whole)]),
        ("Daily_Bonus", [("Index", Kind.Whole), ("Type", Kind.Whole), ("Count", Kind.Whole)]),
    ];

    /// <summary>Throws naming the first row and field the game could not read. A null row is skipped by the game, except the first balance row.</summary>
    public static void Check(JsonElement document)
    {
        foreach (var (table, fields) in Tables)
        {
            if (!document.TryGetProperty(table, out var rows) || rows.ValueKind != JsonValueKind.Array) continue;
            var index = 0;
            foreach (var row in rows.EnumerateArray())
            {
                var where = $"{table}[{index}]";
                if (row.ValueKind == JsonValueKind.Null && !(table == "Balance" && index == 0))
                {
                    index++;
                    continue;
                }
                if (row.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"The balance document's {where} must be an object, not {Describe(row)}.");
                foreach (var (field, kind) in fields)
                {
                    if (!row.TryGetProperty(field, out var value) || Readable(value, kind)) continue;
                    var wanted = kind switch
                    {
                        Kind.Whole => "a whole number that fits 32 bits",
                        Kind.Number => "a number that fits a float",
                        _ => "a string",
                    };
                    throw new InvalidDataException($"The balance document's {where}.{field} must be {wanted}, not {Describe(value)}.");
                }
                index++;
            }
        }
    }

    /// <summary>Whether the game's reader takes this value for a field of this kind (null keeps the field's default).</summary>
    private static bool Readable(JsonElement value, Kind kind)
    {
        if (value.ValueKind == JsonValueKind.Null) return true;
        switch (kind)
        {
            case Kind.Text:
                return value.ValueKind == JsonValueKind.String;
            case Kind.Number:
                if (value.ValueKind == JsonValueKind.String) return value.GetString() is "NaN" or "Infinity" or "-Infinity";
                return value.ValueKind == JsonValueKind.Number &&
                       float.IsFinite(float.Parse(value.GetRawText(), NumberStyles.Float, CultureInfo.InvariantCulture));
            default:
                // 7, 7.0 and 7e0 all name the whole number 7.
                return value.ValueKind == JsonValueKind.Number &&
                       decimal.TryParse(value.GetRawText(), NumberStyles.Float, CultureInfo.InvariantCulture, out var n) &&
                       decimal.Truncate(n) == n && n >= int.MinValue && n <= int.MaxValue;
        }
    }

    private static string Describe(JsonElement value)
    {
        var text = value.GetRawText();
        if (text.Length > 40) text = text[..40] + "...";
        return value.ValueKind switch
        {
            JsonValueKind.String => $"the string {text}",
            JsonValueKind.Object => "an object",
            JsonValueKind.Array => "an array",
            JsonValueKind.True or JsonValueKind.False => text,
            JsonValueKind.Null => "null",
            _ => $"the number {text}",
        };
    }
}
