using System.Collections;
using Platform.Core;
using Platform.Logging;
using Platform.Routines;
using Platform.Services.EventRecording;

namespace Platform.Services.SocialEvents;

/// <summary>
/// Stand-in for the app-event part of a social-network service: initialisation whose completion arrives a moment
/// later, app activation, and named app events with a float value to sum and typed parameters (int, float, text).
/// Every call is recorded through <see cref="ServiceEventLog"/> under the source "social".
/// </summary>
public sealed class SocialEventService : WorldSystem
{
    public const string Source = "social";
    /// <summary>The recorded parameter that carries an app event's value to sum.</summary>
    public const string ValueToSumParameter = "_valueToSum";

    private bool _initialized;
    private bool _initWillSucceed = true;
    private float _initDelaySeconds = 0.3f;

    private static SocialEventService Current => World.Current.GetSystem<SocialEventService>();

    public static bool IsInitialized => Current._initialized;

    /// <summary>How long initialisation takes, in real seconds.</summary>
    public static float InitDelaySeconds
    {
        get => Current._initDelaySeconds;
        set => Current._initDelaySeconds = Math.Max(0f, value);
    }

    /// <summary>False makes the next initialisations end without the service being ready, as on a failed start.</summary>
    public static bool InitWillSucceed
    {
        get => Current._initWillSucceed;
        set => Current._initWillSucceed = value;
    }

    /// <summary>Starts the service; <paramref name="onInitComplete"/> runs on the main loop once it has finished, ready or not.</summary>
    public static void Init(Action? onInitComplete)
    {
        var s = Current;
        ServiceEventLog.Record(Source, "init", Array.Empty<KeyValuePair<string, object>>());
        s.World.StartRoutine(s.FinishInit(onInitComplete));
    }

    public static void ActivateApp()
    {
        if (!Refused("activateApp"))
            ServiceEventLog.Record(Source, "activateApp", Array.Empty<KeyValuePair<string, object>>());
    }

    /// <summary>An app event; parameter values are int, float or text.</summary>
    public static void LogAppEvent(string eventName, float valueToSum, IReadOnlyList<KeyValuePair<string, object>>? parameters)
    {
        if (Refused(eventName))
            return;
        var recorded = new List<KeyValuePair<string, object>>((parameters?.Count ?? 0) + 1)
        {
            new(ValueToSumParameter, valueToSum),
        };
        if (parameters != null)
        {
            foreach (var p in parameters)
            {
                if (p.Value is not (int or float or string))
                    throw new ArgumentException("App event parameter " + p.Key + " must be an int, a float or a text.", nameof(parameters));
                recorded.Add(p);
            }
        }
        ServiceEventLog.Record(Source, eventName, recorded);
    }

    private static bool Refused(string call)
    {
        if (Current._initialized)
            return false;
        Log.Error("Social events: " + call + " was called before the service was initialised; it is dropped.");
        return true;
    }

    private IEnumerator FinishInit(Action? onInitComplete)
    {
        if (_initDelaySeconds > 0f)
            yield return Wait.RealSeconds(_initDelaySeconds);
        else
            yield return null;
        _initialized = _initialized || _initWillSucceed;
        ServiceEventLog.Record(Source, "initCompleted", new[] { new KeyValuePair<string, object>("initialized", _initialized) });
        onInitComplete?.Invoke();
    }
}
