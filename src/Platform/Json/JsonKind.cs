/*
 * Names the six kinds of value a JSON node can report.
 */
namespace Platform.Json;

public enum JsonKind
{
    Null,
    Bool,
    Number,
    String,
    Array,
    Object,
}
