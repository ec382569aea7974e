namespace Platform.Json;

/// <summary>How a type is read and written.</summary>
internal enum JsonTypeCode
{
    Bool,
    SByte,
    Byte,
    Int16,
    UInt16,
    Int32,
    UInt32,
    Int64,
    UInt64,
    Single,
    Double,
    String,
    Enum,
    Array,
    List,
    Record,
    Node,
}
