namespace Bascule.Fuzz.Tests;

/// <summary>One file of a fuzz case: its name (as the target knows it) and its bytes.</summary>
public sealed record FuzzFile(string Name, byte[] Bytes);
