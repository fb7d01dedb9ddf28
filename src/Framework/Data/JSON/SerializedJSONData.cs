using System.Text.Json.Nodes;
using Bascule.Engine.Logging;

namespace Game.Data;

/// <summary>One event of a channel answer, with its nested events and its "data" member kept as JSON text.</summary>
public class SerializedJSONData : BaseJSONData
{
    /// <summary>Event family; selects the serializer.</summary>
    [DataField("id", true, true)]
    public string? Id;

    /// <summary>Event kind within the family.</summary>
    [DataField("subid", true, true)]
    public string? SubId;

    /// <summary>Nested events, handled after this one.</summary>
    [DataField("events", true, true)]
    public List<SerializedJSONData> Subdata = new();

    /// <summary>The "data" member's text form: a string's characters, or an object's indented JSON.</summary>
    public string? Data;

    public SerializedJSONData()
    {
    }

    public SerializedJSONData(string data, Log log)
        : base(data, log)
    {
    }

    public SerializedJSONData(JsonNode? json, Log log)
        : base(json, log)
    {
    }

    public override void Parse(JsonNode? json, Log log)
    {
        base.Parse(json, log);
        if (json is JsonObject envelope && envelope.TryGetPropertyValue("data", out var data))
            Data = JsonNodes.Text(data);
    }
}
