using System.Globalization;
using System.Text.Json.Nodes;
using Bascule.Engine.Logging;

namespace Game.Data;

/// <summary>
/// The envelope of every JSON answer of the server: {"status", "error", "data"}. Status "ok" (exactly)
/// keeps the data; "error" and anything else keep the error text instead.
/// </summary>
public class ResponseJSONData : BaseJSONData
{
    private JsonNode? _data;

    public ResponseJSONData()
    {
    }

    public ResponseJSONData(string data, Log log)
        : base(data, log)
    {
    }

    public ResponseStatusEnum Status { get; private set; }

    /// <summary>The envelope's error text; only set when the status is not ok.</summary>
    public string? Error { get; private set; }

    public override void Parse(JsonNode? json, Log log)
    {
        var envelope = JsonNodes.AsObject(json);
        var status = JsonNodes.Text(envelope["status"]);
        if (status == "ok")
        {
            Status = ResponseStatusEnum.Ok;
            Error = null;
            _data = envelope["data"];
            return;
        }
        Status = status == "error" ? ResponseStatusEnum.Error : ResponseStatusEnum.Unknown;
        Error = JsonNodes.Text(envelope["error"]);
        _data = null;
    }

    /// <summary>
    /// The data as <typeparamref name="T"/>: a JSON record filled from it, or its text converted to a string
    /// or primitive. Any other type raises.
    /// </summary>
    public T GetData<T>(Log log)
    {
        var type = typeof(T);
        if (typeof(BaseJSONData).IsAssignableFrom(type) && type != typeof(ResponseJSONData))
        {
            var record = (BaseJSONData)JsonShape.Of(type).Create();
            record.Parse(_data, log);
            return (T)(object)record;
        }
        if (type == typeof(string) || type.IsPrimitive)
            return (T)Convert.ChangeType(JsonNodes.Text(_data), type, CultureInfo.CurrentCulture)!;
        throw new InvalidCastException("Can't cast response data to " + type.FullName);
    }
}
