namespace Game.Data.Serialize;

/// <summary>Decodes the data of one kind of channel event: the family <see cref="Id"/>, the kind <see cref="SubId"/>.</summary>
public interface IDataSerializer
{
    /// <summary>The event family it decodes; its objects go to the subscribers of this key.</summary>
    string Id { get; }

    /// <summary>The event kind within the family.</summary>
    string SubId { get; }

    /// <summary>The object that the event's data (its JSON text form, or null when it has none) stands for.</summary>
    object? Deserialize(string? data);
}
