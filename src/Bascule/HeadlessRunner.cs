using Bascule.Engine;
using Game;

namespace Bascule;

/// <summary>
/// Runs a world without a window: frames of 1/60 s at full speed, the bot writing each frame's input
/// first, until the budget is spent or the game quits. While requests are out no game time passes: the
/// runner blocks, outside the engine, until every one of them has ended, then lets the game take them all
/// in one frame of zero length (and waits again for any that frame sent). The frames the game steps, and
/// what happens in them, are therefore the same whether the server answers at once or late, and whatever
/// order the answers come in.
/// </summary>
public sealed class HeadlessRunner
{
    public const int FrameRate = 60;

    public const float FrameSeconds = 1f / FrameRate;

    private readonly World _world;
    private readonly IBot _bot;
    private readonly NetworkManager _network;
    private readonly TimeSpan _requestLimit;
    private bool _waitsForRequests = true;
    private int _requestsTaken;

    /// <param name="requestLimit">Longest wait for the requests out to end; past it the run goes on without waiting.</param>
    public HeadlessRunner(World world, IBot bot, TimeSpan requestLimit)
    {
        _world = world;
        _bot = bot;
        _network = world.Container.Resolve<NetworkManager>();
        _requestLimit = requestLimit;
    }

    /// <summary>The frames that make up <paramref name="seconds"/> of game time, a started frame counted whole.</summary>
    public static int FramesIn(double seconds) => (int)Math.Ceiling(Math.Round(seconds * FrameRate, 6));

    /// <summary>Steps until <paramref name="frames"/> frames have run (no limit when null), the game quits or the bot is done.</summary>
    public RunSummary Run(int? frames)
    {
        var frame = 0;
        while (frames is not { } limit || frame < limit)
        {
            // The pace only decides how many game frames go by per shown frame; they are the same frames.
            var steps = _world.Pace.StepsForFrame(frozen: _world.Clock.TimeScale == 0f);
            for (var i = 0; i < steps && (frames is not { } cap || frame < cap); i++)
            {
                WaitForRequests();
                if (_world.Application.QuitRequest is not null)
                    _world.Step(0f);
                if (_world.Application.IsQuitting || _bot.IsDone)
                    return new RunSummary(frame);
                _bot.BeforeFrame(_world);
                _world.Step(FrameSeconds);
                frame++;
            }
        }
        return new RunSummary(frame);
    }

    // Counting what was sent, not what is still out, so that answers which came before the runner looked
    // are taken in a zero-length frame too, exactly like late ones.
    private void WaitForRequests()
    {
        while (_waitsForRequests && _network.RequestsSent != _requestsTaken)
        {
            if (_world.Application.QuitRequest is not null)
                return;
            if (!SpinWait.SpinUntil(() => _network.RequestsInFlight == 0 || _world.Application.QuitRequest is not null, _requestLimit))
            {
                _world.Log.Warning($"A request is still out after {_requestLimit.TotalSeconds:0.#} s; the run goes on without waiting for requests");
                _waitsForRequests = false;
                return;
            }
            _requestsTaken = _network.RequestsSent;
            _world.Step(0f);
        }
    }
}
