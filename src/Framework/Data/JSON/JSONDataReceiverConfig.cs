using Bascule.Engine.Coroutines;
using Bascule.Engine.Logging;

namespace Game.Data;

/// <summary>
/// How a JSON receiver fetches its document: the services it uses and the request it sends. Each receiver
/// keeps its own copy, so changing a configuration afterwards changes no receiver made from it.
/// </summary>
public sealed class JSONDataReceiverConfig
{
    /// <summary>The services with the defaults: a GET without fields, children configured afresh.</summary>
    public JSONDataReceiverConfig(NetworkManager net, CacheManager cache, Scheduler scheduler, Log log)
    {
        Net = net;
        Cache = cache;
        Scheduler = scheduler;
        Log = log;
    }

    public NetworkManager Net { get; }

    public CacheManager Cache { get; }

    /// <summary>Runs the filling that starts when a requested document arrives.</summary>
    public Scheduler Scheduler { get; }

    /// <summary>Where mapping faults and failed fillings are written.</summary>
    public Log Log { get; }

    public DataRequestTypeEnum RequestType { get; set; } = DataRequestTypeEnum.GET;

    /// <summary>Query fields of a GET, form fields of a POST.</summary>
    public Dictionary<string, string> RequestData { get; set; } = new();

    /// <summary>The raw JSON body of a POST without fields; none (an empty body) by default.</summary>
    public string? RequestRawData { get; set; }

    /// <summary>Whether child receivers get a copy of this whole configuration instead of the defaults.</summary>
    public bool InheritConfig { get; set; }

    /// <summary>A copy with its own field map.</summary>
    public JSONDataReceiverConfig Copy() => new(Net, Cache, Scheduler, Log)
    {
        RequestType = RequestType,
        RequestData = new Dictionary<string, string>(RequestData),
        RequestRawData = RequestRawData,
        InheritConfig = InheritConfig,
    };

    /// <summary>The configuration of a child: a copy of this one when it is inherited, else the defaults with the same services.</summary>
    public JSONDataReceiverConfig ForChild() => InheritConfig ? Copy() : new JSONDataReceiverConfig(Net, Cache, Scheduler, Log);
}
