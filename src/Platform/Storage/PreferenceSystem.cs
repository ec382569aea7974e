using System.Diagnostics.CodeAnalysis;
using Platform.Core;
using Platform.Device;

namespace Platform.Storage;

/// <summary>
/// One world's stored preferences: "preferences.json" in its data folder, opened on first use.
/// A store can be installed instead (tests).
/// </summary>
public sealed class PreferenceSystem : WorldSystem
{
    private readonly object _gate = new();
    private PreferenceStore? _store;

    /// <summary>The store. Setting null makes the next use open the file in the current data folder.</summary>
    [AllowNull]
    public PreferenceStore Store
    {
        get
        {
            lock (_gate)
            {
                return _store ??= new PreferenceStore(Path.Combine(World.GetSystem<DeviceSystem>().DataDirectory, Preferences.FileName));
            }
        }
        set
        {
            lock (_gate)
            {
                _store = value;
            }
        }
    }
}
