using System.Text.Json.Nodes;
using Bascule.Engine.Logging;

namespace Game.Data;

/// <summary>A list receiver given a cache descriptor: its array is read through the data cache.</summary>
public class CachedListJSONDataReceiver<T> : ListJSONDataReceiver<T>
{
    public CachedListJSONDataReceiver()
    {
    }

    public CachedListJSONDataReceiver(string data, Log log)
        : base(data, log)
    {
    }

    public CachedListJSONDataReceiver(JsonNode? json, Log log)
        : base(json, log)
    {
    }

    public CachedListJSONDataReceiver(JSONDataReceiverConfig config)
        : base(config)
    {
    }

    public override bool UseCache => true;
}
