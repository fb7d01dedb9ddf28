using System.Collections;
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Text.Json.Nodes;
using Bascule.Engine.Logging;

namespace Game.Data;

/// <summary>
/// A JSON record that fills itself from the network: from an address through the HTTP client, or, when
/// <see cref="UseCache"/> is true, from a cache descriptor through the data cache. Every field whose type is
/// itself a receiver becomes a child receiver, filled in turn, one after another, before the parent reports
/// success. An error while filling ends the filling routine; it is logged and the success callback is not
/// called.
/// </summary>
public abstract class BaseJSONDataReceiver : BaseJSONData
{
    private static readonly ConcurrentDictionary<Type, Func<JSONDataReceiverConfig, BaseJSONDataReceiver>> _factories = new();

    private protected readonly JSONDataReceiverConfig? _config;

    // The filling routines of the children made by the mapping under way.
    private List<IEnumerator> _receivers = new();

    protected BaseJSONDataReceiver()
    {
    }

    /// <summary>Maps the text at once, without a configuration: receiver fields are filled like plain records.</summary>
    protected BaseJSONDataReceiver(string data, Log log)
        : base(data, log)
    {
    }

    /// <summary>Maps the node at once, without a configuration: receiver fields are filled like plain records.</summary>
    protected BaseJSONDataReceiver(JsonNode? json, Log log)
        : base(json, log)
    {
    }

    /// <summary>A receiver that fills itself when asked to, with its own copy of <paramref name="config"/>.</summary>
    protected BaseJSONDataReceiver(JSONDataReceiverConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        _config = config.Copy();
    }

    /// <summary>When true, the JSON this receiver is given is a cache descriptor of its document.</summary>
    public virtual bool UseCache => false;

    /// <summary>
    /// Requests <paramref name="address"/> as the configuration says and, when the text arrives, starts filling
    /// from it. The routine ends once the answer is handled; the end of the filling is told by
    /// <paramref name="onSuccess"/>. Unreadable text is logged and reported to <paramref name="onError"/>; a
    /// failed request is reported by the HTTP client alone.
    /// </summary>
    /// <exception cref="NotSupportedException">The configured request type is PUT or DELETE.</exception>
    public virtual IEnumerator Receive(string address, Action<BaseJSONDataReceiver>? onSuccess = null, Action? onError = null)
    {
        var config = _require_config();
        return _send_request<string>(address, text => _on_text(config, text, onSuccess, onError), null);
    }

    /// <summary>A routine that fills this receiver from <paramref name="json"/>, then its children, then reports success.</summary>
    public virtual IEnumerator Receive(JsonNode? json, Action<BaseJSONDataReceiver>? onSuccess = null, Action? onError = null)
    {
        var config = _require_config();
        return new GuardedRoutine(_fill(config, json, onSuccess, onError), config.Log);
    }

    /// <summary>Called once every child has been filled, before the success callback.</summary>
    private protected virtual void _on_all_data_received()
    {
    }

    /// <summary>The configured request for <paramref name="address"/>, as a routine of the HTTP client.</summary>
    private protected virtual IEnumerator _send_request<T>(string address, Action<T> onSuccess, Action? onError)
    {
        var config = _require_config();
        var fields = config.RequestData.Count > 0 ? config.RequestData : null;
        return config.RequestType switch
        {
            DataRequestTypeEnum.POST when fields is not null => config.Net.PostRoutine(address, onSuccess, onError, fields),
            DataRequestTypeEnum.POST => config.Net.PostRoutine(address, config.RequestRawData ?? "", onSuccess, onError),
            DataRequestTypeEnum.GET => config.Net.GetRoutine(address, onSuccess, onError, fields),
            _ => throw new NotSupportedException(string.Format("Request type '{0}' not supported", config.RequestType)),
        };
    }

    /// <summary>A receiver-typed member becomes a child receiver, filled after this one's mapping; anything else maps as usual.</summary>
    private protected override object? _from_json(JsonNode? node, Type type, Log log)
    {
        if (_config is null || !typeof(BaseJSONDataReceiver).IsAssignableFrom(type))
            return base._from_json(node, type, log);
        var child = _factories.GetOrAdd(type, _factory)(_config.ForChild());
        _receivers.Add(child.Receive(node));
        return child;
    }

    private IEnumerator _fill(JSONDataReceiverConfig config, JsonNode? json, Action<BaseJSONDataReceiver>? onSuccess, Action? onError)
    {
        _receivers = new List<IEnumerator>();
        var data = json;
        if (UseCache)
        {
            var descriptor = JsonNodes.AsObject(json);
            yield return config.Cache.LoadData<string>(descriptor, null, null, null);
            data = JsonNode.Parse(config.Cache.GetData<string>(descriptor));
        }
        Parse(data, config.Log);
        var children = _receivers;
        foreach (var child in children)
            yield return child;
        _receivers = new List<IEnumerator>();
        try
        {
            _on_all_data_received();
            onSuccess?.Invoke(this);
        }
        catch (Exception e)
        {
            config.Log.Error(e.Message);
            onError?.Invoke();
        }
    }

    private void _on_text(JSONDataReceiverConfig config, string text, Action<BaseJSONDataReceiver>? onSuccess, Action? onError)
    {
        try
        {
            config.Scheduler.Run(Receive(JsonNode.Parse(text), onSuccess, onError));
        }
        catch (Exception e)
        {
            config.Log.Error("Can't receive " + GetType().FullName + "\n" + text);
            config.Log.Error(e.Message);
            onError?.Invoke();
        }
    }

    private JSONDataReceiverConfig _require_config() =>
        _config ?? throw new InvalidOperationException(GetType().FullName + " was made without a configuration, so it cannot receive");

    private static Func<JSONDataReceiverConfig, BaseJSONDataReceiver> _factory(Type type)
    {
        var constructor = (type.IsAbstract ? null : type.GetConstructor([typeof(JSONDataReceiverConfig)]))
            ?? throw new InvalidOperationException(type.FullName + " has no public constructor taking a JSONDataReceiverConfig");
        var config = Expression.Parameter(typeof(JSONDataReceiverConfig), "config");
        return Expression.Lambda<Func<JSONDataReceiverConfig, BaseJSONDataReceiver>>(
            Expression.Convert(Expression.New(constructor, config), typeof(BaseJSONDataReceiver)), config).Compile();
    }
}
