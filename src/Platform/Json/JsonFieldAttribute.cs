namespace Platform.Json;

/// <summary>
/// Lets a non-public field take part in JSON reading and writing, the way authored settings
/// assets keep their values in underscore fields. Public fields take part without it;
/// <see cref="NonSerializedAttribute"/> keeps any field out.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class JsonFieldAttribute : Attribute
{
}
