using Platform.Core;
using Platform.Routines;
using Platform.Services.Ads;

namespace Vessaro;

/// <summary>
/// What the three ad format components share: the ad service raises its events on its own thread, so a
/// handler only hands its work to the main loop, where it sets fields and starts a short routine.
/// </summary>
public abstract class ADFormatBase : Behaviour
{
    protected const string NO_NETWORK_NAME = "null";

    /// <summary>Runs <paramref name="work"/> on the main loop, unless this component is gone by then.</summary>
    protected void OnMainLoop(Action work) => MainThreadQueue.Post(() =>
    {
        if (!IsDestroyed && IsActiveAndEnabled)
            work();
    });

    /// <summary>The mediation adapter of an ad, as the callbacks report it.</summary>
    protected static string NetworkName(AdUnit? ad) => ad?.MediationAdapterClassName() ?? NO_NETWORK_NAME;

    /// <summary>Index of the first loaded ad of the list, or -1; the chosen unit's id goes to the log.</summary>
    protected static int FirstLoaded<T>(List<T?> ads, List<string> ids) where T : AdUnit
    {
        for (int i = 0; i < ads.Count; i++)
        {
            if (ads[i] is { } ad && ad.IsLoaded())
            {
                Platform.Logging.Log.Debug("@@" + ids[i]);
                return i;
            }
        }
        return -1;
    }

    protected static IEnumerator<object?> Frames(int count)
    {
        for (int i = 0; i < count; i++)
            yield return null;
    }
}
