namespace Bascule.Engine.Content;

/// <summary>A member of a JSON object, placed at its key.</summary>
internal sealed record ContentMember(string Name, int Line, int Column, ContentNode Value);
