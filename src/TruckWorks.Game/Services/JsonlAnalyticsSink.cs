using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Hosting;

namespace TruckWorks.Game.Services;

/// <summary>
/// Appends each event as one JSON object per line to "analytics.jsonl" in a folder.
/// A failed write is logged and the event dropped; the game never sees the failure.
/// </summary>
public sealed class JsonlAnalyticsSink : IAnalyticsSink
{
    public const string FileName = "analytics.jsonl";

    private static readonly JsonWriterOptions WriterOptions = new()
    {
        // Still escapes quotes, backslashes and control characters; keeps other text readable.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private readonly string _folder;
    private readonly TimeProvider _clock;
    private bool _warned;

    // Plain UTF-8: a byte-order mark at the start of the file breaks JSON-lines readers.
    private static readonly UTF8Encoding Utf8NoMark = new(encoderShouldEmitUTF8Identifier: false);

    /// <param name="clock">Stamps the events; the engine's wall clock by default.</param>
    public JsonlAnalyticsSink(string folder, TimeProvider? clock = null)
    {
        _folder = folder;
        _clock = clock ?? EngineLoop.Context.Clock;
    }

    public string FilePath => Path.Combine(_folder, FileName);

    public void Send(string name)
    {
        try
        {
            Directory.CreateDirectory(_folder);
            File.AppendAllText(FilePath, formatLine(_clock.GetUtcNow().UtcDateTime, name) + "\n", Utf8NoMark);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // Once is enough: an unusable folder would otherwise fill the log with the same line.
            if (_warned) return;
            _warned = true;
            Log.Warning("analytics: could not write " + FilePath + ": " + ex.Message);
        }
    }

    internal static string formatLine(DateTime time, string name)
    {
        var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, WriterOptions))
        {
            writer.WriteStartObject();
            writer.WriteString("time", time.ToUniversalTime().ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", System.Globalization.CultureInfo.InvariantCulture));
            writer.WriteString("name", name);
            writer.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }
}
