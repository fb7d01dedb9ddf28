using Bascule.Engine.Files;
using System.Buffers;
using System.Text.Json;
using Bascule.Engine.Logging;
using Bascule.Engine.Timing;

namespace Bascule.Engine.Analytics;

/// <summary>
/// The attribution library of the desktop build. It has no server to talk to: it appends every tracked
/// event as one JSON line <c>{"time":…,"event":…,"values":{…}}</c> to <see cref="FileName"/> in the data
/// directory. "time" is the engine's unscaled time in seconds since the world started (it moves on while the
/// game is paused). The developer key is never written anywhere.
/// </summary>
public sealed class AttributionSdk : IAttributionSdk
{
    public const string FileName = "analytics.jsonl";

    private readonly string _directory;
    private readonly Clock _clock;
    private readonly Log _log;
    private readonly ArrayBufferWriter<byte> _line = new();
    private bool _warned;

    public AttributionSdk(string dataDirectory, Clock clock, Log log)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataDirectory);
        _directory = dataDirectory;
        _clock = clock;
        _log = log;
        FilePath = Path.Combine(dataDirectory, FileName);
    }

    public string FilePath { get; }

    /// <summary>A non-empty developer key was given, by <see cref="SetDeveloperKey"/> or <see cref="Initialize"/>.</summary>
    public bool HasDeveloperKey { get; private set; }

    public string? ApplicationId { get; private set; }

    public string? ReceiverObjectName { get; private set; }

    public bool IsInitialized { get; private set; }

    // Only whether a key exists is kept: nothing here sends it anywhere, so it is not held in memory.
    public void SetDeveloperKey(string? key) => HasDeveloperKey = !string.IsNullOrEmpty(key);

    public void SetApplicationId(string applicationId) => ApplicationId = applicationId;

    public void Initialize(string? developerKey, string receiverObjectName)
    {
        ArgumentException.ThrowIfNullOrEmpty(receiverObjectName);
        SetDeveloperKey(developerKey);
        ReceiverObjectName = receiverObjectName;
        IsInitialized = true;
    }

    public void TrackEvent(string eventName, IReadOnlyDictionary<string, string> values)
    {
        ArgumentNullException.ThrowIfNull(eventName);
        ArgumentNullException.ThrowIfNull(values);
        if (!IsInitialized)
            throw new InvalidOperationException("The attribution library is not initialised");
        _line.Clear();
        using (var json = new Utf8JsonWriter(_line))
        {
            json.WriteStartObject();
            json.WriteNumber("time", _clock.UnscaledTime);
            json.WriteString("event", eventName);
            json.WriteStartObject("values");
            foreach (var (key, value) in values)
                json.WriteString(key, value);
            json.WriteEndObject();
            json.WriteEndObject();
        }
        _line.Write("\n"u8);
        Append();
    }

    private void Append()
    {
        try
        {
            Directory.CreateDirectory(_directory);
            using var file = RegularFile.OpenAppend(FilePath);
            file.Write(_line.WrittenSpan);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Events are best effort: the game goes on, and says so once rather than on every event.
            if (_warned)
                return;
            _warned = true;
            _log.Warning($"[Analytics] Can't write {FilePath}, events are not kept: {e.Message}");
        }
    }
}
