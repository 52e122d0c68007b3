namespace Shadowline.Testing;

/// <summary>Measures what a stretch of frames allocates on the test's own thread.</summary>
public static class Allocations
{
    /// <summary>
    /// Bytes allocated on this thread by the quietest of up to <paramref name="rounds"/> runs of
    /// <paramref name="stretch"/>, stopping at the first that allocates nothing. The runtime may
    /// tier a method up or fill a lazy cache inside one run on a loaded machine; an allocation the
    /// code makes every frame shows in every run, so the quietest run is the code's own cost.
    /// </summary>
    public static long Quietest(Action stretch, int rounds = 3)
    {
        long least = long.MaxValue;
        for (int round = 0; round < rounds && least > 0; round++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            stretch();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return least;
    }
}
