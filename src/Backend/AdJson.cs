/*
 * Serialises the three ad lists of a SharedConfig into UTF-8 JSON arrays kept as bytes. Of hands
 * WriteArray one callback per list; WriteArray writes the array and object brackets, and the
 * callback writes only the fields, starting with the common ones from WriteAdInfo.
 */
using System.Buffers;
using System.Text.Json;
using Backend.Config;

namespace Backend;

/// <summary>The three ad-condition lists of the login answer, already written as JSON arrays.</summary>
internal sealed record AdJson(byte[] Banner, byte[] Continuous, byte[] Interstitial)
{
    /// <summary>The lists of <paramref name="config"/>, written once per change rather than in every login answer.</summary>
    public static AdJson Of(SharedConfig config)
    {
        var banner = WriteArray(config.Banner, (w, r) => WriteAdInfo(w, r));
        var continuous = WriteArray(config.Continuous, (w, r) =>
        {
            WriteAdInfo(w, r);
            w.WriteNumber("condition", r.Condition);
        });
        var interstitial = WriteArray(config.Interstitial, (w, r) =>
        {
            WriteAdInfo(w, r);
            w.WriteNumber("timing_apply", r.TimingApply);
            w.WriteNumber("timing_value", r.TimingValue);
            w.WriteNumber("condition", r.Condition);
            w.WriteNumber("condition_value", r.ConditionValue);
        });
        return new AdJson(banner, continuous, interstitial);
    }

    private static void WriteAdInfo(Utf8JsonWriter w, AdInfoRecord r)
    {
        w.WriteNumber("seq", r.Seq);
        w.WriteNumber("apply", r.Apply);
        w.WriteNumber("target", r.Target);
        // A null becomes an empty string, so the property is still written and is a string in
        // every entry.
        w.WriteString("ab_test", r.AbTest ?? "");
        w.WriteString("rdate", r.RDate ?? "");
    }

    private static byte[] WriteArray<T>(List<T> records, Action<Utf8JsonWriter, T> writeFields)
    {
        var buffer = new ArrayBufferWriter<byte>();
        // The writer holds output back until it is flushed, which disposing does, so the buffer
        // may be read only after this block. An empty list yields "[]".
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartArray();
            foreach (var r in records)
            {
                w.WriteStartObject();
                writeFields(w, r);
                w.WriteEndObject();
            }
            w.WriteEndArray();
        }
        // Copies out exactly the written bytes, without the buffer's spare capacity.
        return buffer.WrittenSpan.ToArray();
    }
}
