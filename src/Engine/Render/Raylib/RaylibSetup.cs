using Raylib_cs;

namespace Engine;

/// <summary>Process-wide Raylib settings applied before its first use.</summary>
internal static class RaylibSetup
{
    private static int _done;

    public static void Ensure()
    {
        if (Interlocked.Exchange(ref _done, 1) == 1) return;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
    }
}
