namespace Corvanel.Testing;

/// <summary>
/// Bytes a piece of work allocates on the calling thread once it runs in steady state. The runtime itself may
/// allocate the first times new code runs (tiered compilation swaps in optimised code after a delay, and that code's
/// first run can set up helpers), so the work runs once unmeasured and then up to a few measured rounds; the least
/// any round allocated is the answer. Work that allocates on every run shows its bytes in every round.
/// </summary>
public static class Allocations
{
    public static long InSteadyState(Action work, int rounds = 5)
    {
        work();
        long least = long.MaxValue;
        for (int i = 0; i < rounds && least > 0; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            work();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
            if (least > 0) Thread.Sleep(50); // let a pending tier-up land before the next round
        }
        return least;
    }
}
