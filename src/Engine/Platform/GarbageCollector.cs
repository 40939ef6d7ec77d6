namespace Engine;

/// <summary>Forced collection of unused memory.</summary>
public static class GarbageCollector
{
    /// <summary>A full blocking collection, finalizers run, then a second pass for what they freed.</summary>
    public static void Collect()
    {
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true);
    }
}
