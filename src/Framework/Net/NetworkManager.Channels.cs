using System.Collections;
using Bascule.Engine.Injection;
using Game.Data;
using Game.Data.Serialize;

namespace Game;

// The push side: long-poll channels whose events are decoded by the registered serializers and handed to
// the subscribers of their family.
public partial class NetworkManager
{
    private const string ChannelTimeout = "timeout";

    [Inject(Optional = true)] private SerializerAssemblies? _serializer_assemblies = null;

    private protected bool _stop_channels;
    private int _open_channels;
    private List<IDataSerializer> _serializers = new();
    private readonly Dictionary<string, List<Action<object?, string>>> _handlers = new(StringComparer.Ordinal);

    /// <summary>Clears the stop request, so open channels go on polling.</summary>
    public virtual void StartChannels() => _stop_channels = false;

    /// <summary>Ends every open channel at its next answer, which is not handled; the request is cleared once they have all ended.</summary>
    public virtual void StopChannels() => _stop_channels = true;

    /// <summary>Adds <paramref name="callback"/> (decoded object, event kind) for the events of family <paramref name="key"/>; the same callback may be added twice.</summary>
    public void Subscribe(string key, Action<object?, string> callback)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(callback);
        if (!_handlers.TryGetValue(key, out var callbacks))
            _handlers[key] = callbacks = new List<Action<object?, string>>();
        callbacks.Add(callback);
    }

    /// <summary>Removes one occurrence of <paramref name="callback"/> from <paramref name="key"/>; unknown keys are ignored.</summary>
    public void Unsubscribe(string key, Action<object?, string> callback)
    {
        if (!_handlers.TryGetValue(key, out var callbacks))
            return;
        callbacks.Remove(callback);
        if (callbacks.Count == 0)
            _handlers.Remove(key);
    }

    /// <summary>
    /// Opens a long-poll loop on <paramref name="url"/>: it posts an empty form, handles the answer and posts
    /// again, until a request fails (the failure is logged and announced by the request itself) or an
    /// answer arrives after <see cref="StopChannels"/>.
    /// </summary>
    private protected void _start_channel(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        _open_channels++;
        _scheduler.Run(_poll(url));
    }

    private IEnumerator _poll(string url)
    {
        while (true)
        {
            string? answer = null;
            yield return PostRoutine<string>(url, text => answer = text);
            if (answer is null || _stop_channels)
                break;
            _on_response(answer);
        }
        // The stop request holds until every channel open when it was made has ended.
        if (--_open_channels == 0)
            _stop_channels = false;
    }

    private List<IDataSerializer> _get_serializers() =>
        (_serializer_assemblies ?? new SerializerAssemblies()).CreateSerializers();

    /// <summary>One answer: its events go to the subscribers as they were when it arrived; any failure is logged and ends it.</summary>
    private void _on_response(string text)
    {
        try
        {
            var response = new ResponseJSONData(text, _log);
            if (response.Status == ResponseStatusEnum.Ok)
            {
                var handlers = new Dictionary<string, List<Action<object?, string>>>(_handlers.Count, StringComparer.Ordinal);
                foreach (var (key, callbacks) in _handlers)
                    handlers[key] = new List<Action<object?, string>>(callbacks);
                _handle_serialized_data(response.GetData<ListJSONData<SerializedJSONData>>(_log), handlers);
            }
            else if (response.Error != ChannelTimeout)
                _log.Warning(response.Error ?? text);
        }
        catch (Exception e)
        {
            _log.Error(e.Message);
        }
    }

    /// <summary>Decodes and delivers each event, then its nested events; an event without id or kind ends its own list.</summary>
    private void _handle_serialized_data(IList<SerializedJSONData> events, Dictionary<string, List<Action<object?, string>>> handlers)
    {
        foreach (var item in events)
        {
            if (string.IsNullOrEmpty(item.Id))
            {
                _log.Error("Response id is empty");
                return;
            }
            if (string.IsNullOrEmpty(item.SubId))
            {
                _log.Error("Response (ID: " + item.Id + ") subid is empty");
                return;
            }
            var serializer = _find_serializer(item.Id, item.SubId);
            if (serializer is null)
                _log.Warning("Serializer " + item.Id + ":" + item.SubId + " not found");
            else
            {
                var decoded = serializer.Deserialize(item.Data);
                if (handlers.TryGetValue(serializer.Id, out var callbacks))
                {
                    foreach (var callback in callbacks)
                        callback(decoded, serializer.SubId);
                }
            }
            if (item.Subdata is { Count: > 0 } nested)
                _handle_serialized_data(nested, handlers);
        }
    }

    private IDataSerializer? _find_serializer(string id, string subId)
    {
        foreach (var serializer in _serializers)
        {
            if (serializer.Id == id && serializer.SubId == subId)
                return serializer;
        }
        return null;
    }
}
