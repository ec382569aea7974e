namespace Platform.UI;

/// <summary>How an image shows only a part of itself for <see cref="Image.FillAmount"/> below 1.</summary>
public enum ImageFillMethod
{
    /// <summary>From the left edge (right edge when reversed).</summary>
    Horizontal,

    /// <summary>From the bottom edge (top edge when reversed).</summary>
    Vertical,
}
