using Game.Data.Serialize;

namespace Bascule.Framework.Tests.Channels;

// The serializers of this assembly, found by the channel registry of every ChannelFixture.

/// <summary>Decodes an event to its data text, prefixed when a prefix is given.</summary>
internal abstract class TextSerializer(string id, string subId, string prefix = "") : IDataSerializer
{
    public string Id => id;

    public string SubId => subId;

    public virtual object? Deserialize(string? data) => prefix + data;
}

internal sealed class FamilyKindSerializer() : TextSerializer("family", "kind");

internal sealed class FamilyOtherSerializer() : TextSerializer("family", "other", "other:");

internal sealed class FamilyBoomSerializer() : TextSerializer("family", "boom")
{
    public override object? Deserialize(string? data) => throw new FormatException("boom failed");
}

internal sealed class ScenesSwitchSerializer() : TextSerializer("scenes", "switch");

internal sealed class ScenesOtherSerializer() : TextSerializer("scenes", "other");

// Two serializers for one family and kind: the first in the registry's order (by type name) decodes.
internal sealed class TwinASerializer() : TextSerializer("twin", "k", "A:");

internal sealed class TwinBSerializer() : TextSerializer("twin", "k", "B:");
