/*
 * The kind decides which value property of a ContentNode is filled.
 */
namespace Bascule.Engine.Content;

internal enum ContentNodeKind
{
    Object,
    Array,
    String,
    Number,
    Boolean,
    Null,
}
