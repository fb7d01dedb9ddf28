using Bascule.Engine.Scene;

namespace Bascule.Engine.Tests.Content;

/// <summary>A listener for wired events: records which of its handlers ran, in order.</summary>
#pragma warning disable IDE1006

public sealed class Lamp : Component
{
    public List<string> calls = new();

    public void Brighten() => calls.Add("brighten");

    public void Dim(int steps) => calls.Add("dim " + steps);

    public bool IsLit() => calls.Count > 0;

    private void Toggle() => calls.Add("toggle");
}
