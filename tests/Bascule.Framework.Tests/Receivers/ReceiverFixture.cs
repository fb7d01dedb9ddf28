using Bascule.Framework.Tests.Net;
using Bascule.TestSupport;
using Game.Data;

namespace Bascule.Framework.Tests.Receivers;

/// <summary>The client, the cache and a test server (see <see cref="NetFixture"/>), with receivers configured from them.</summary>
internal sealed class ReceiverFixture : IDisposable
{
    public NetFixture Net { get; } = new();

    public TestHttpServer Server => Net.Server;

    /// <summary>A new configuration with the bound services and the defaults.</summary>
    public JSONDataReceiverConfig Config() => Net.World.Container.Instantiate<JSONDataReceiverConfig>();

    /// <summary>The "filled ..." lines the leaves wrote, in order.</summary>
    public List<string> Filled() => Net.Lines(Bascule.Engine.Logging.LogLevel.Info).Where(l => l.StartsWith("filled ")).ToList();

    public void Dispose() => Net.Dispose();
}
