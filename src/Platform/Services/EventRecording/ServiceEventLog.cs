using System.Globalization;
using System.Text;
using Platform.Core;
using Platform.Json;
using Platform.Logging;
using Platform.Net;
using Platform.Storage;

namespace Platform.Services.EventRecording;

/// <summary>
/// Where the analytics stand-ins put every call they receive, so a game maker can see what the game reported:
/// a JSON line per call in <see cref="FileName"/> in the data folder (kept under <see cref="MaxFileBytes"/> with one older file) and, when <see cref="BackendUrl"/> is set
/// and answers, a POST to the backend's event endpoint. The calls of this world are also kept in memory.
/// </summary>
public sealed class ServiceEventLog : WorldSystem
{
    public const string FileName = "service_events.jsonl";

    /// <summary>Size past which the events file moves to "service_events.1.jsonl" (the one before that goes).</summary>
    public const long MaxFileBytes = 4L << 20;

    private readonly List<ServiceEvent> _events = new();
    private bool _fileWarned;
    private bool _backendWarned;

    /// <summary>The backend's event endpoint (absolute http or https), or null to write the file only.</summary>
    public static string? BackendUrl
    {
        get => Current._backendUrl;
        set => Current._backendUrl = string.IsNullOrEmpty(value) ? null : value;
    }

    /// <summary>Whether calls leave memory for the events file and the backend (tests switch it off).</summary>
    public static bool RecordOutside
    {
        get => Current._recordOutside;
        set => Current._recordOutside = value;
    }

    /// <summary>The calls recorded in this world, oldest first.</summary>
    public static IReadOnlyList<ServiceEvent> Events => Current._events;

    /// <summary>The events file of the current data folder.</summary>
    public static string FilePath => Path.Combine(DataPaths.DataDirectory, FileName);

    private string? _backendUrl;
    private bool _recordOutside = true;

    private static ServiceEventLog Current => World.Current.GetSystem<ServiceEventLog>();

    /// <summary>Records one call of <paramref name="source"/> with its parameters at the current UTC time.</summary>
    public static ServiceEvent Record(string source, string name, IReadOnlyList<KeyValuePair<string, object>> parameters) =>
        Current.Add(new ServiceEvent(source, name, parameters, Time.GameTime.UtcNow));

    /// <summary>Forgets the calls kept in memory (the file and the backend keep theirs).</summary>
    public static void ClearMemory() => Current._events.Clear();

    private ServiceEvent Add(ServiceEvent e)
    {
        _events.Add(e);
        if (!_recordOutside)
            return e;
        var body = ToJson(e);
        AppendLine(body);
        if (_backendUrl != null)
            Post(_backendUrl, body);
        return e;
    }

    /// <summary>The record as the backend's endpoint takes it: name, params, time, source.</summary>
    internal static string ToJson(ServiceEvent e)
    {
        var sb = new StringBuilder(128);
        sb.Append("{\"name\":");
        JsonWriter.WriteString(sb, e.Name);
        sb.Append(",\"params\":{");
        for (int i = 0; i < e.Parameters.Count; i++)
        {
            if (i > 0)
                sb.Append(',');
            JsonWriter.WriteString(sb, e.Parameters[i].Key);
            sb.Append(':');
            WriteValue(sb, e.Parameters[i].Value);
        }
        sb.Append("},\"time\":");
        JsonWriter.WriteString(sb, e.UtcTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
        sb.Append(",\"source\":");
        JsonWriter.WriteString(sb, e.Source);
        sb.Append('}');
        return sb.ToString();
    }

    private static void WriteValue(StringBuilder sb, object value)
    {
        switch (value)
        {
            case bool b:
                sb.Append(b ? "true" : "false");
                break;
            case int i:
                sb.Append(i.ToString(CultureInfo.InvariantCulture));
                break;
            case long l:
                sb.Append(l.ToString(CultureInfo.InvariantCulture));
                break;
            case float f when float.IsFinite(f):
                sb.Append(f.ToString("R", CultureInfo.InvariantCulture));
                break;
            case double d when double.IsFinite(d):
                sb.Append(d.ToString("R", CultureInfo.InvariantCulture));
                break;
            default:
                // Text, and numbers JSON cannot hold (NaN, infinities), go as text.
                JsonWriter.WriteString(sb, Convert.ToString(value, CultureInfo.InvariantCulture));
                break;
        }
    }

    private void AppendLine(string json)
    {
        try
        {
            string path = Path.Combine(DataPaths.EnsureDataDirectory(), FileName);
            var existing = new FileInfo(path);
            if (existing.Exists && existing.Length + json.Length + 1 > MaxFileBytes)
                FileRotation.Shift(path, 1);
            File.AppendAllText(path, json + "\n");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            if (!_fileWarned)
                Log.Warning("Service events could not be written to " + FilePath + ": " + ex.Message);
            _fileWarned = true;
        }
    }

    private void Post(string url, string json)
    {
        var request = WebRequest.Post(url, json).SetHeader("Content-Type", "application/json");
        request.Timeout = TimeSpan.FromSeconds(5);
        request.Send(OnPosted);
    }

    // Unreachable is normal (no backend running): said once, and again only after it has answered in between.
    private void OnPosted(WebResponse response)
    {
        if (response.IsSuccess)
        {
            _backendWarned = false;
            return;
        }
        if (!_backendWarned)
            Log.Warning("Service events did not reach the backend (" + response + "); they are kept in " + FileName + ".");
        _backendWarned = true;
    }
}
