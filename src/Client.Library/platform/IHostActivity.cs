namespace Client.Library.Platform;

/// <summary>
/// The host application around the client: its activity's methods and the maker's utility
/// classes, called by method name. On a phone these are Java calls; on the desktop
/// <see cref="DesktopHost"/> answers them.
/// </summary>
public interface IHostActivity
{
    /// <summary>Calls a method of the host activity; its answer (a text or a bool), null when it answers nothing.</summary>
    /// <exception cref="HostMethodMissingException">The host has no method of that name taking these arguments.</exception>
    object? Call(string method, params object?[] args);

    /// <summary>Calls a static method of one of the maker's utility classes, named by its full class name.</summary>
    /// <exception cref="HostMethodMissingException">The class has no such method.</exception>
    object? CallStatic(string className, string method, params object?[] args);
}

/// <summary>Raised by a host that has no method of the name and argument types asked for.</summary>
public sealed class HostMethodMissingException(string message) : Exception(message);

/// <summary>The host the bridge takes when it starts: the desktop stand-in unless set otherwise.</summary>
public static class HostPlatform
{
    private static IHostActivity? _current;

    /// <summary>The current host activity; settable by the player (settings file) and by tests.</summary>
    public static IHostActivity Current
    {
        get => _current ??= new DesktopHost();
        set => _current = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Back to a fresh desktop stand-in with its defaults.</summary>
    public static void Reset() => _current = null;
}
