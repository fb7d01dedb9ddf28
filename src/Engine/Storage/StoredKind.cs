/*
 * The kind decides a value's JSON section and its payload property.
 */
namespace Bascule.Engine.Storage;

internal enum StoredKind
{
    Int,
    Float,
    String,
}
