namespace Platform.UI;

/// <summary>The looks <see cref="UiBuilder.Button"/> offers.</summary>
public enum UiButtonStyle
{
    /// <summary>Filled with the strong accent, white label.</summary>
    Primary,

    /// <summary>A raised panel colour with an outline.</summary>
    Secondary,

    /// <summary>Transparent until pressed.</summary>
    Ghost,

    /// <summary>Red, for leaving or deleting.</summary>
    Danger,
}
