using Bascule.Engine.Logging;

namespace Game.Data;

/// <summary>
/// Root of the field-mapped records: a record fills its annotated fields (<see cref="DataFieldAttribute"/>)
/// from a text form and turns itself back into one. Mapping faults go to the log passed to the parse.
/// </summary>
public abstract class BaseData
{
    protected BaseData()
    {
    }

    protected BaseData(string data, Log log) => Parse(data, log);

    /// <summary>Fills the record from its text form.</summary>
    public abstract void Parse(string data, Log log);

    /// <summary>The record's text form.</summary>
    public abstract string SerializeToString();

    /// <summary>The annotated fields of <paramref name="type"/>, in declaration order.</summary>
    public virtual IReadOnlyList<DataField> GetDataFields(Type type) => DataFieldTable.For(type);

    public IReadOnlyList<DataField> GetDataFields() => GetDataFields(GetType());

    public IReadOnlyList<DataField> GetDataFields<T>() => GetDataFields(typeof(T));
}
