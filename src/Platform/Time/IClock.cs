namespace Platform.Time;

/// <summary>The wall clock, injectable so that tests can move dates and hours.</summary>
public interface IClock
{
    DateTime UtcNow { get; }

    DateTime Now { get; }
}
