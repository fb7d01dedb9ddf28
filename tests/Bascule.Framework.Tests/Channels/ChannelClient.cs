using Game;

namespace Bascule.Framework.Tests.Channels;

/// <summary>The HTTP client service with its channel opening and stop flag within reach of the tests.</summary>
internal sealed class ChannelClient : NetworkManager
{
    public bool StopRequested => _stop_channels;

    public void Open(string url) => _start_channel(url);
}
