using Bascule.Engine.Scene;
using Bascule.Engine.Timing;

namespace Bascule.Engine.Paths;

/// <summary>
/// The enabled path followers, advanced once per frame right after the components' Update, in the order
/// they were created: one walk over an array instead of a call through each follower's update.
/// </summary>
public sealed class PathFollowerSystem
{
    private readonly Clock _clock;
    private readonly ComponentRun<PathFollower> _followers = new();

    internal PathFollowerSystem(Clock clock) => _clock = clock;

    internal void Add(PathFollower follower) => _followers.Add(follower);

    internal void Remove(PathFollower follower) => _followers.Remove(follower);

    internal void Step()
    {
        var seconds = _clock.DeltaTime;
        _followers.BeginWalk();
        try
        {
            // A follower enabled during this frame first moves once it has started, as an update would.
            var followers = _followers.Items;
            for (var i = 0; i < followers.Length; i++)
            {
                if (followers[i] is { IsStarted: true } follower)
                    follower.Advance(seconds);
            }
        }
        finally
        {
            _followers.EndWalk();
        }
    }
}
