using System.Collections;
using System.Reflection;
using Engine;

namespace Client.Library;

/// <summary>
/// Enumerates any enumerable object through its "GetEnumerator" found at run time, so no typed
/// loop has to exist for each element type.
/// </summary>
public static class AOTSafe
{
    public static void Foreach<T>(object? enumerable, Action<T> action)
    {
        if (enumerable == null) return;
        var iface = EnumerableInterface(enumerable.GetType());
        if (iface == null)
        {
            Log.Error("Object does not implement IEnumerable interface");
            return;
        }
        var method = iface.GetMethod("GetEnumerator", BindingFlags.Instance | BindingFlags.Public, Type.EmptyTypes);
        if (method == null || !typeof(IEnumerator).IsAssignableFrom(method.ReturnType))
        {
            Log.Error("Failed to get 'GetEnumberator()' method info from IEnumerable type");
            return;
        }
        IEnumerator? enumerator;
        try
        {
            enumerator = (IEnumerator?)method.Invoke(enumerable, null);
        }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(e.InnerException);
            throw;
        }
        if (enumerator == null) return;
        try
        {
            while (enumerator.MoveNext()) action((T)enumerator.Current!);
        }
        finally
        {
            (enumerator as IDisposable)?.Dispose();
        }
    }

    // Looked up by name, the way the interface is found without a typed call; the platform's own wins.
    private static Type? EnumerableInterface(Type type)
    {
        Type? byName = null;
        foreach (var i in type.GetInterfaces())
        {
            if (i == typeof(IEnumerable)) return i;
            if (i.Name == nameof(IEnumerable)) byName ??= i;
        }
        return byName;
    }
}
