namespace Vessaro;

/// <summary>
/// A settings asset made of many independent rows, where a damaged row must not take the others with it: a value
/// that can't be read loses only itself, with an error line naming it.
/// </summary>
public interface IKeepsReadableRows
{
}
