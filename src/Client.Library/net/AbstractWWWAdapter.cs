using Client.Library.Binding;

namespace Client.Library;

/// <summary>
/// A web request in flight, as returned by <see cref="SysDelegate.wwwPost"/>. The channel polls
/// <see cref="isDone"/> each frame and reads the reply or the error once it is done.
/// </summary>
[LuaType]
public abstract class AbstractWWWAdapter : IDisposable
{
    /// <summary>Stops the request if it still runs and drops its data.</summary>
    [LuaCallable]
    public virtual void Dispose() => GC.SuppressFinalize(this);

    [LuaCallable]
    public virtual bool isDone => false;

    /// <summary>Download progress, 0 to 1.</summary>
    [LuaCallable]
    public virtual float progress => 0f;

    /// <summary>The downloaded bytes; empty until done.</summary>
    [LuaCallable]
    public virtual byte[] bytes => [];

    /// <summary>The transport error text, or null when a reply (of any HTTP status) arrived.</summary>
    [LuaCallable]
    public virtual string? error => null;
}
