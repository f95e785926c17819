namespace Tunelark.Tests.Support;

/// <summary>
/// Bytes one batch of calls allocates on this thread once warm. With other test processes loading the machine, the
/// runtime now and then charges up to one allocation quantum (a few hundred bytes to 8 KB) to a thread whose code
/// allocates nothing: a loop summing an array shows it, at any point of the code, with no collection counted and
/// nothing compiled on that thread. An allocation of the code under test shows in every batch, so the quietest of a
/// few batches is what the code itself allocates. Test projects that measure allocations compile this file.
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
