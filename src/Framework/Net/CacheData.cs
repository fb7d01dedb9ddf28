using System.Text.Json.Nodes;

namespace Game;

/// <summary>One loaded cache entry: the descriptor it was loaded for, its file name and its body (text or bytes).</summary>
public readonly record struct CacheData(JsonObject Source, string Name, object Data);
