using System.Reflection;

namespace Platform.Json;

/// <summary>One field of a record as JSON sees it: its key (the field name) and its type's metadata.</summary>
internal sealed class JsonMember
{
    public JsonMember(FieldInfo field, string name, JsonTypeInfo type)
    {
        Field = field;
        Name = name;
        Type = type;
    }

    public FieldInfo Field { get; }

    public string Name { get; }

    public JsonTypeInfo Type { get; }
}
