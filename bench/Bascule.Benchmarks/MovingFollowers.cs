using Bascule.Engine.Paths;

namespace Bascule.Benchmarks;

/// <summary>The check that benchmarks of moving followers measured what they claim: every follower still moves.</summary>
internal static class MovingFollowers
{
    public static void Check(List<PathFollower> followers)
    {
        foreach (var follower in followers)
        {
            if (!follower.IsMoving)
                throw new InvalidOperationException("A follower stopped during the measurement");
        }
    }
}
