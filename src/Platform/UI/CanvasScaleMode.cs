namespace Platform.UI;

/// <summary>How a canvas turns its reference resolution into a scale for the picture.</summary>
public enum CanvasScaleMode
{
    /// <summary>The whole reference area stays visible: the smaller of the width and height ratios.</summary>
    Expand,

    /// <summary>The reference area covers the picture: the larger ratio.</summary>
    Shrink,

    /// <summary>Blends the width ratio (match 0) and the height ratio (match 1) logarithmically.</summary>
    MatchWidthOrHeight,

    /// <summary>One canvas unit per <see cref="Canvas.ScaleFactor"/> pixels, as set.</summary>
    ConstantPixelSize,
}
