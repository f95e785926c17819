namespace Tunelark.Tests.Support;

/// <summary>
/// Bytes one batch of calls allocates on this thread once warm. With other tests running side by side the runtime
/// now and then allocates a few kilobytes on a thread that is running code which allocates nothing (seen even on a
/// direct call of a method with no allocating statement); an allocation of the code under test shows in every
/// batch, so the quietest of a few batches is what the code itself allocates.
/// </summary>
public static class SteadyAllocation
{
    public static long Measure(Action call, int callsPerBatch, int batches = 5)
    {
        var least = long.MaxValue;
        for (var b = 0; b < batches && least > 0; b++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < callsPerBatch; i++) call();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return least;
    }
}
