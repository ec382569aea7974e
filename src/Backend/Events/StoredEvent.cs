/*
 * Carries one event as plain mutable fields, its parameters kept as text.
 */
namespace Backend.Events;

internal sealed class StoredEvent
{
    public long Id;
    public string Name = "";
    public string ParamsJson = "{}";
    public string Time = "";
    public string Source = "";
    public long ReceivedMs;
}
