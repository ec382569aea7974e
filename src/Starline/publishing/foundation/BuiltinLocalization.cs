using Platform.Device;
using Platform.Json;
using Platform.Rendering;

namespace Vessaro;

/// <summary>
/// The publishing layer's own texts in English, Korean and Chinese, chosen by the device's language. A
/// language whose letters no installed font can draw falls back to the English text, so a player never
/// sees empty boxes.
/// </summary>
public class BuiltinLocalization : SettingsAsset<BuiltinLocalization>
{
    [JsonField]
    internal List<LocalizedObject>? _localizedRows;

    internal Dictionary<string, LocalizedObject> _localizedTable = new(StringComparer.Ordinal);

    public override void Init()
    {
        _localizedTable = new Dictionary<string, LocalizedObject>(StringComparer.Ordinal);
        if (_localizedRows == null)
            return;
        foreach (var row in _localizedRows)
        {
            if (row?._key != null)
                _localizedTable.TryAdd(row._key, row);
        }
    }

    public string GetValue(string key)
    {
        if (key == null || !_localizedTable.TryGetValue(key, out var row))
            return key!;
        string? text = DeviceInfo.SystemLanguage switch
        {
            SystemLanguage.Korean => row._kor,
            SystemLanguage.English => row._eng,
            SystemLanguage.Chinese or SystemLanguage.ChineseSimplified => row._zho,
            _ => key,
        };
        text ??= key;
        if (!FontLibrary.CanDraw(text))
            text = row._eng ?? key;
        return text;
    }

    /// <summary>One key's texts.</summary>
    public class LocalizedObject
    {
        [JsonField]
        internal string? _key;

        [JsonField]
        internal string? _eng;

        [JsonField]
        internal string? _kor;

        [JsonField]
        internal string? _zho;
    }
}
