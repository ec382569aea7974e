namespace Platform.Resources;

/// <summary>One world's choice of resources folder (see <see cref="ResourceStore.RootDirectory"/>); none means the one beside the binaries.</summary>
public sealed class ResourceFolder : Core.WorldSystem
{
    public string? Path { get; set; }
}
