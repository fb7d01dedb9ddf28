/*
 * Measures the managed memory that tweens cost by reading the current thread's allocation counter
 * before and after a loop of world steps. Both tests run a few steps first, so that one-time work
 * such as filling pools and compiling methods stays out of the measurement.
 */
using System.Numerics;
using Bascule.Engine.Tweens;
using Xunit;

namespace Bascule.Engine.Tests.Tweens;

public sealed class TweenAllocationTests
{
    private const float Frame = 1f / 60f;

    [Fact]
    public void Stepping_a_steady_set_of_tweens_allocates_nothing()
    {
        var world = new World();
        var tweens = world.Tweens;
        var updates = 0;
        // One delegate is shared by all tweens and created before the measurement.
        Action counted = () => updates++;
        for (var i = 0; i < 50; i++)
        {
            var box = world.CreateObject("box" + i).Transform;
            tweens.Move(box, new Vector3(i, 1f, 0f), 1f).SetLoops(-1, LoopType.Yoyo).OnUpdate(counted);
            tweens.Rotate(box, Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f), 0.7f).SetLoops(-1).SetEase(Ease.InOutElastic);
            tweens.Scale(box, 2f, 0.3f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.OutBounce).SetUpdate(unscaled: true);
            tweens.CreateSequence()
                .Append(tweens.MoveLocal(box, Vector3.UnitZ, 100f))
                .Join(tweens.To(() => Vector4.Zero, _ => { }, Vector4.One, 50f))
                .AppendInterval(1f)
                .AppendCallback(counted);
        }
        for (var i = 0; i < 10; i++)
            world.Step(Frame);

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 300; i++)
            world.Step(Frame);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // Each box counts four: move, rotate, scale and the sequence. The two tweens inside the
        // sequence are not counted separately.
        Assert.Equal(200, tweens.ActiveCount);
        // 50 moves report on each of 10 + 300 steps. The sequence callback sits at 101 s, far
        // beyond the roughly 5.2 s played, so it adds nothing.
        Assert.Equal(50 * 310, updates);
    }

    [Fact]
    public void A_tween_made_from_a_pooled_state_costs_only_its_handle()
    {
        var world = new World();
        var box = world.CreateObject("box").Transform;
        for (var i = 0; i < 10; i++)
        {
            // A zero duration lets the tween finish in the next step, so its state is free again
            // for the next round.
            world.Tweens.Move(box, Vector3.UnitX * i, 0f);
            world.Step(Frame);
        }

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++)
        {
            world.Tweens.Move(box, Vector3.UnitX * i, 0f);
            world.Step(Frame);
        }
        var perTween = (GC.GetAllocatedBytesForCurrentThread() - before) / 100;

        // The lower bound shows that a handle really is allocated per tween; the upper one leaves
        // no room for a new state besides it.
        Assert.InRange(perTween, 1, 40);
    }
}
