using System.Runtime;

namespace Orvalis.Tests;

/// <summary>The managed heap as a full, compacting collection leaves it: what is still reachable, and nothing else.</summary>
internal static class Heap
{
    /// <summary>Collects everything unreachable, the large objects (decoded music, pictures) compacted too; the bytes left.</summary>
    public static long Collected()
    {
        for (var pass = 0; pass < 2; pass++)
        {
            GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
            GC.WaitForPendingFinalizers();
        }

        return GC.GetTotalMemory(forceFullCollection: false);
    }

    /// <summary>Whether <paramref name="reference"/>'s object is still reachable after a full collection.</summary>
    public static bool IsReachable(WeakReference reference)
    {
        Collected();
        return reference.IsAlive;
    }
}
