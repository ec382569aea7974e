using System.Reflection;
using System.Runtime.CompilerServices;

namespace Platform.Json;

/// <summary>
/// Reflection metadata for one type, built once and cached: what kind of JSON value it is,
/// and for records the fields in declaration order (base class fields first).
/// </summary>
internal sealed class JsonTypeInfo
{
    private static readonly object _gate = new();
    private static readonly Dictionary<Type, JsonTypeInfo> _cache = new();

    private JsonTypeInfo(Type type, JsonTypeCode code)
    {
        Type = type;
        Code = code;
    }

    public Type Type { get; }

    public JsonTypeCode Code { get; }

    /// <summary>Item type of an array or list.</summary>
    public JsonTypeInfo? Element { get; private set; }

    /// <summary>Fields of a record, in declaration order.</summary>
    public JsonMember[] Members { get; private set; } = Array.Empty<JsonMember>();

    /// <summary>Fields of a record by their exact (case-sensitive) name.</summary>
    public Dictionary<string, JsonMember> ByName { get; } = new(StringComparer.Ordinal);

    /// <summary>Underlying integer type of an enum.</summary>
    public JsonTypeCode EnumBase { get; private set; }

    public bool IsValueType => Type.IsValueType;

    /// <summary>A new, default-constructed record (its field initialisers run).</summary>
    public object CreateRecord()
    {
        if (Type.IsValueType)
            return Activator.CreateInstance(Type)!;
        try
        {
            return Activator.CreateInstance(Type, nonPublic: true)!;
        }
        catch (MissingMethodException)
        {
            throw new JsonException("Type " + Type.FullName + " needs a parameterless constructor to be read from JSON");
        }
    }

    public static JsonTypeInfo Get(Type type)
    {
        lock (_gate)
        {
            if (_cache.TryGetValue(type, out var known))
                return known;
            // Build into a side table so a failure (an unsupported field) leaves the cache untouched,
            // and so a record that refers to itself finds its own half-built entry.
            var building = new Dictionary<Type, JsonTypeInfo>();
            var info = Build(type, building, type.Name);
            foreach (var pair in building)
                _cache[pair.Key] = pair.Value;
            return info;
        }
    }

    private static JsonTypeInfo Build(Type type, Dictionary<Type, JsonTypeInfo> building, string where)
    {
        if (_cache.TryGetValue(type, out var known) || building.TryGetValue(type, out known))
            return known;

        JsonTypeCode? simple = SimpleCode(type);
        if (simple.HasValue)
            return Add(building, new JsonTypeInfo(type, simple.Value));

        if (type.IsEnum)
        {
            var info = new JsonTypeInfo(type, JsonTypeCode.Enum)
            {
                EnumBase = SimpleCode(Enum.GetUnderlyingType(type))!.Value,
            };
            return Add(building, info);
        }

        if (typeof(JsonNode).IsAssignableFrom(type))
            return Add(building, new JsonTypeInfo(type, JsonTypeCode.Node));

        if (type.IsArray)
        {
            if (type.GetArrayRank() != 1)
                throw Unsupported(type, where);
            var info = Add(building, new JsonTypeInfo(type, JsonTypeCode.Array));
            info.Element = Build(type.GetElementType()!, building, where + "[]");
            return info;
        }

        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var info = Add(building, new JsonTypeInfo(type, JsonTypeCode.List));
            info.Element = Build(type.GetGenericArguments()[0], building, where + "[]");
            return info;
        }

        if (!IsRecordType(type))
            throw Unsupported(type, where);

        var record = Add(building, new JsonTypeInfo(type, JsonTypeCode.Record));
        var members = new List<JsonMember>();
        bool anonymous = IsAnonymous(type);
        foreach (var field in anonymous ? AnonymousFields(type) : FieldsInDeclarationOrder(type).ToArray())
        {
            // An anonymous type's field "<coin>i__Field" holds its member "coin".
            string name = anonymous ? field.Name.Substring(1, field.Name.IndexOf('>') - 1) : field.Name;
            var member = new JsonMember(field, name, Build(field.FieldType, building, type.Name + "." + name));
            if (record.ByName.TryGetValue(member.Name, out var hidden))
                members.Remove(hidden);
            record.ByName[member.Name] = member;
            members.Add(member);
        }
        record.Members = members.ToArray();
        return record;
    }

    private static JsonTypeInfo Add(Dictionary<Type, JsonTypeInfo> building, JsonTypeInfo info)
    {
        building[info.Type] = info;
        return info;
    }

    private static JsonTypeCode? SimpleCode(Type type)
    {
        if (type == typeof(int)) return JsonTypeCode.Int32;
        if (type == typeof(string)) return JsonTypeCode.String;
        if (type == typeof(float)) return JsonTypeCode.Single;
        if (type == typeof(bool)) return JsonTypeCode.Bool;
        if (type == typeof(long)) return JsonTypeCode.Int64;
        if (type == typeof(double)) return JsonTypeCode.Double;
        if (type == typeof(byte)) return JsonTypeCode.Byte;
        if (type == typeof(sbyte)) return JsonTypeCode.SByte;
        if (type == typeof(short)) return JsonTypeCode.Int16;
        if (type == typeof(ushort)) return JsonTypeCode.UInt16;
        if (type == typeof(uint)) return JsonTypeCode.UInt32;
        if (type == typeof(ulong)) return JsonTypeCode.UInt64;
        return null;
    }

    private static bool IsRecordType(Type type)
    {
        if (type.IsPrimitive || type.IsPointer || type.IsByRef || type.IsAbstract || type.IsInterface)
            return false;
        if (type.IsGenericTypeDefinition || typeof(Delegate).IsAssignableFrom(type))
            return false;
        // Framework types (DateTime, Guid, dictionaries, ...) keep their state in private fields
        // and would silently read and write as empty objects.
        string ns = type.Namespace ?? "";
        if (ns == "System" || ns.StartsWith("System.", StringComparison.Ordinal)
            || ns.StartsWith("Microsoft.", StringComparison.Ordinal))
            return false;
        return true;
    }

    private static bool IsAnonymous(Type type)
        => type.IsDefined(typeof(CompilerGeneratedAttribute), false)
           && type.Name.Contains("AnonymousType", StringComparison.Ordinal);

    /// <summary>Anonymous objects are handy for request bodies: their members are written in the order given.</summary>
    private static FieldInfo[] AnonymousFields(Type type)
    {
        var fields = type.GetFields(BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
        Array.Sort(fields, (a, b) => a.MetadataToken.CompareTo(b.MetadataToken));
        return fields;
    }

    private static List<FieldInfo> FieldsInDeclarationOrder(Type type)
    {
        var chain = new List<Type>();
        for (Type? t = type; t != null && t != typeof(object) && t != typeof(ValueType); t = t.BaseType)
            chain.Add(t);
        chain.Reverse();

        var result = new List<FieldInfo>();
        foreach (var t in chain)
        {
            var declared = t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic
                                       | BindingFlags.DeclaredOnly);
            // Metadata order is declaration order for C#; sorting by token makes that explicit.
            Array.Sort(declared, (a, b) => a.MetadataToken.CompareTo(b.MetadataToken));
            foreach (var field in declared)
            {
                if (field.IsInitOnly || field.IsLiteral)
                    continue;
                if (field.IsDefined(typeof(NonSerializedAttribute), false))
                    continue;
                if (field.IsDefined(typeof(CompilerGeneratedAttribute), false))
                    continue; // backing fields of properties and events
                if (typeof(Delegate).IsAssignableFrom(field.FieldType))
                    continue; // callbacks are behaviour, not data
                if (!field.IsPublic && !field.IsDefined(typeof(JsonFieldAttribute), false))
                    continue;
                result.Add(field);
            }
        }
        return result;
    }

    private static JsonException Unsupported(Type type, string where)
        => new("JSON cannot hold " + where + " of type " + type.FullName
               + " (supported: numbers, bool, string, enums, records, arrays and List<T> of those;"
               + " mark other fields [NonSerialized])");
}
