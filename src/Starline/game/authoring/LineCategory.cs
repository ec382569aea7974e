/// <summary>The kind of stored line a path generator produces: an entry line or an inner line.</summary>
public enum LineCategory
{
    StartLine = 0,
    InnerLine = 1,
}
