/*
 * Reads the machine's clock afresh on each access, so successive reads can differ.
 */
namespace Platform.Time;

public sealed class SystemClock : IClock
{
    public DateTime UtcNow => DateTime.UtcNow;

    public DateTime Now => DateTime.Now;
}
