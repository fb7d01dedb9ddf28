/*
 * Tags a value with its kind and holds it in the one matching field, so StoreFormat can choose
 * section and field from Kind alone.
 */
namespace Bascule.Engine.Storage;

/// <summary>One value of the store with the kind it was set as.</summary>
internal readonly struct StoredValue : IEquatable<StoredValue>
{
    /// <summary>
    /// Reached through the Of overloads, which leave the unused fields at 0 or null so that Equals
    /// can compare all of them.
    /// </summary>
    private StoredValue(StoredKind kind, int integer, float number, string? text)
    {
        Kind = kind;
        Integer = integer;
        Number = number;
        Text = text;
    }

    public StoredKind Kind { get; }

    public int Integer { get; }

    public float Number { get; }

    public string? Text { get; }

    /// <summary>
    /// Check this before AsDouble, which gives 0 for a string.
    /// </summary>
    public bool IsNumber => Kind is StoredKind.Int or StoredKind.Float;

    /// <summary>The number as a double, for comparing an integer with a float.</summary>
    public double AsDouble => Kind == StoredKind.Int ? Integer : Number;

    public static StoredValue Of(int value) => new(StoredKind.Int, value, 0f, null);

    public static StoredValue Of(float value) => new(StoredKind.Float, 0, value, null);

    public static StoredValue Of(string value) => new(StoredKind.String, 0, 0f, value);

    /// <summary>
    /// Of(1) and Of(1f) differ by kind, though AsDouble is 1 for both. Number.Equals, unlike ==,
    /// makes NaN equal to itself.
    /// </summary>
    public bool Equals(StoredValue other) =>
        Kind == other.Kind && Integer == other.Integer && Number.Equals(other.Number) && Text == other.Text;

    public override bool Equals(object? obj) => obj is StoredValue other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(Kind, Integer, Number, Text);
}
