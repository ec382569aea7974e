using Platform.Core;
using Platform.Logging;

namespace Platform.Services.Attribution;

/// <summary>The attribution service's own object in the scene, where its answers arrive; it survives scene changes.</summary>
public sealed class AttributionCallbackReceiver : Behaviour
{
    /// <summary>The last conversion data received, empty until the service has answered.</summary>
    public IReadOnlyDictionary<string, string> ConversionData { get; private set; } = new Dictionary<string, string>();

    public void OnConversionDataSuccess(IReadOnlyDictionary<string, string> data)
    {
        ConversionData = data;
        Log.Debug("Attribution conversion data: " + string.Join(", ", data.Select(p => p.Key + "=" + p.Value)));
    }

    internal static AttributionCallbackReceiver? Find(string name)
    {
        foreach (var go in World.Current.Objects)
        {
            if (go.Name == name && !go.IsDestroyed && go.GetComponent<AttributionCallbackReceiver>() is { } receiver)
                return receiver;
        }
        return null;
    }

    internal static AttributionCallbackReceiver Make(string name)
    {
        var go = new GameObject(name) { Hidden = true };
        go.KeepAcrossScenes();
        return go.AddComponent<AttributionCallbackReceiver>();
    }
}
