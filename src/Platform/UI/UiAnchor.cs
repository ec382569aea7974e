namespace Platform.UI;

/// <summary>Anchor presets for placing a rect in its parent (the pivot follows the anchor).</summary>
public enum UiAnchor
{
    TopLeft,
    Top,
    TopRight,
    Left,
    Center,
    Right,
    BottomLeft,
    Bottom,
    BottomRight,

    /// <summary>Fills the parent; position and size become insets.</summary>
    Stretch,

    /// <summary>Full width along the parent's top edge.</summary>
    StretchTop,

    /// <summary>Full width through the parent's middle.</summary>
    StretchMiddle,

    /// <summary>Full width along the parent's bottom edge.</summary>
    StretchBottom,

    /// <summary>Full height along the parent's left edge.</summary>
    StretchLeft,

    /// <summary>Full height through the parent's centre.</summary>
    StretchCenter,

    /// <summary>Full height along the parent's right edge.</summary>
    StretchRight,
}
