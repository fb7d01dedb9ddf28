/*
 * Measures that running traffic allocates no managed memory per frame. A long warm-up lets the
 * pool and the buffers grow, then a short stretch is measured between two readings of the thread's
 * allocation counter. The other assertions make sure that stretch was busy, since an idle road
 * would pass too.
 */
using Game;

namespace Bascule.Game.Tests.Vehicles;

public sealed class TrafficAllocationTests
{
    [Fact]
    public void SteadyTrafficAllocatesNothingPerFrameOnceThePoolHasGrown()
    {
        // Cars and boats spawn, queue behind a barrier each that opens and closes every two seconds like a
        // tapped bridge, complain, drive on, reach the end of their route and come back from the pool.
        using var w = new TrafficWorld(
            TrafficWorld.SpawnPoint("cars", 1, 0) + "," + TrafficWorld.SpawnPoint("boats", 2, 10) + ","
                + TrafficWorld.Barrier("barrier", 0, 30) + "," + TrafficWorld.Barrier("gate", 10, 20),
            "1,0,2,3,1,0,0\n2,1,3,4,2,0,0\n", "1,road\n2,lane2\n");
        w.Combat.TraceSounds = false;
        w.Play();
        var barrier = w.SensorAt("/level1/barrier");
        var gate = w.SensorAt("/level1/gate");
        var world = w.Combat.World;
        var frame = 0;
        var peakComplaint = 0f;
        // Steps the world directly because w.Run also notes spawns in a growing list, which would
        // count as allocation.
        void Frames(int count)
        {
            for (var i = 0; i < count; i++, frame++)
            {
                // Forty frames of 0.05 make two seconds; frame runs on across calls, so the rhythm
                // carries over from warm-up to measurement.
                if (frame % 40 == 0)
                {
                    barrier.Ignorable = !barrier.Ignorable;
                    gate.Ignorable = !gate.Ignorable;
                }
                world.Step(TrafficWorld.Frame);
                peakComplaint = Math.Max(peakComplaint, w.Manager.Complaint);
            }
        }
        Frames(6000);
        // Forgets the warm-up's peak, so the later check speaks for the measured frames alone.
        peakComplaint = 0f;
        var deaths = w.Deaths.Count;
        var pooled = world.Find("/vehicles")!.Children.Count;

        var before = GC.GetAllocatedBytesForCurrentThread();
        Frames(400);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(w.Deaths.Count > deaths + 5, "vehicles came and went while measured");
        // An unchanged count shows the vehicles that came were reused ones.
        Assert.Equal(pooled, world.Find("/vehicles")!.Children.Count);
        Assert.Equal("PLAY", w.Combat.State);
        Assert.True(peakComplaint > 0f, "vehicles complained while measured");
        Assert.Equal(0, allocated);
    }
}
