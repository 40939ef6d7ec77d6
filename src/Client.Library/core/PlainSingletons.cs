namespace Client.Library.Core;

/// <summary>
/// Every plain singleton type that has been created, so a fresh world (tests, a host restart)
/// can destroy them all without knowing their types.
/// </summary>
internal static class PlainSingletons
{
    private static readonly List<Action> Destroyers = [];

    internal static void Register(Action destroy) => Destroyers.Add(destroy);

    internal static void DestroyAll()
    {
        foreach (var destroy in Destroyers.ToArray()) destroy();
    }
}
