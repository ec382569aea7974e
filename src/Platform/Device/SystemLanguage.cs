namespace Platform.Device;

/// <summary>The device's language, as the game chooses texts by it.</summary>
public enum SystemLanguage
{
    Unknown = 0,
    English,
    Korean,
    Chinese,
    ChineseSimplified,
    ChineseTraditional,
    Japanese,
    French,
    German,
    Spanish,
    Italian,
    Portuguese,
    Russian,
    Arabic,
    Dutch,
    Polish,
    Turkish,
    Vietnamese,
    Thai,
    Indonesian,
    Swedish,
}
