using System.Text.Json.Nodes;
using Bascule.Engine.Logging;

namespace Game.Data;

/// <summary>A dictionary receiver given a cache descriptor: its object is read through the data cache.</summary>
public class CachedDictionaryJSONDataReceiver<V> : DictionaryJSONDataReceiver<V>
{
    public CachedDictionaryJSONDataReceiver()
    {
    }

    public CachedDictionaryJSONDataReceiver(string data, Log log)
        : base(data, log)
    {
    }

    public CachedDictionaryJSONDataReceiver(JsonNode? json, Log log)
        : base(json, log)
    {
    }

    public CachedDictionaryJSONDataReceiver(JSONDataReceiverConfig config)
        : base(config)
    {
    }

    public override bool UseCache => true;
}
