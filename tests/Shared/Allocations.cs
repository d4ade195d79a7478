namespace Breachline.Testing;

/// <summary>
/// Bytes a piece of work allocates on this thread. When the machine is loaded the runtime's own work now and
/// then counts a few kilobytes on the thread, wherever the test happens to be; so a test measures twice (two
/// windows of the same work, or the same work in two fresh fixtures) and asks the lesser to be zero. A cost of
/// the code shows in both.
/// </summary>
internal static class Allocations
{
    public static long By(Action work)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        work();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    public static long Least(Action first, Action second) => Math.Min(By(first), By(second));
}
