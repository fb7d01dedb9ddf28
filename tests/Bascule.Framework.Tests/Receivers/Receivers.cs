/*
 * Supplies the small receiver types that the receiver tests fill. TownReceiver combines single,
 * list, dictionary and cached children made of leaves, and EchoReceiver exposes the request that
 * was sent. The constructor decides what an object can do: one given a configuration can receive,
 * while one given text and a log is mapped at once.
 */
using Game.Data;

namespace Bascule.Framework.Tests.Receivers;

// The mapping fills these fields by reflection.
#pragma warning disable CS0649

// Receiver records of the tests. Each leaf writes "filled <id>" to the log once it and its children are in.

internal class LeafReceiver : BaseJSONDataReceiver
{
    [DataField("id")]
    public string? Id;

    public LeafReceiver()
    {
    }

    public LeafReceiver(JSONDataReceiverConfig config)
        : base(config)
    {
    }

    /// <summary>
    /// Opens the inherited configuration to tests, which check what a child was given by its
    /// parent.
    /// </summary>
    public JSONDataReceiverConfig? Config => _config;

    /// <summary>
    /// A leaf made without a configuration has no log to write to, so the line is skipped instead
    /// of throwing.
    /// </summary>
    private protected override void _on_all_data_received() => _config?.Log.Info("filled " + Id);
}

internal sealed class CachedLeafReceiver : LeafReceiver
{
    public CachedLeafReceiver()
    {
    }

    public CachedLeafReceiver(JSONDataReceiverConfig config)
        : base(config)
    {
    }

    /// <summary>
    /// With this set, the child's JSON is a descriptor with url and mtime, and the content is
    /// loaded through the cache.
    /// </summary>
    public override bool UseCache => true;
}

internal sealed class TownReceiver : BaseJSONDataReceiver
{
    [DataField("name")]
    public string? Name;

    [DataField("bridge")]
    public LeafReceiver? Bridge;

    [DataField("bridges")]
    public ListJSONDataReceiver<LeafReceiver>? Bridges;

    [DataField("roads")]
    public DictionaryJSONDataReceiver<LeafReceiver>? Roads;

    [DataField("first")]
    public CachedLeafReceiver? First;

    [DataField("second")]
    public CachedLeafReceiver? Second;

    public TownReceiver()
    {
    }

    public TownReceiver(string data, Bascule.Engine.Logging.Log log)
        : base(data, log)
    {
    }

    public TownReceiver(JSONDataReceiverConfig config)
        : base(config)
    {
    }
}

/// <summary>Reads the request that <see cref="Bascule.TestSupport.TestResponse.Echo"/> sends back.</summary>
internal sealed class EchoReceiver : BaseJSONDataReceiver
{
    [DataField("method")]
    public string? Method;

    [DataField("target")]
    public string? Target;

    [DataField("body")]
    public string? Body;

    /// <summary>
    /// The slash steps into the nested headers object; the field stays null when the request had no
    /// such header, as with GET.
    /// </summary>
    [DataField("headers/Content-Type")]
    public string? ContentType;

    public EchoReceiver(JSONDataReceiverConfig config)
        : base(config)
    {
    }
}
