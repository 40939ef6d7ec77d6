namespace Client.Library.Binding;

public enum LuaMemberKind { Method, Property, Constant, Constructor }

/// <summary>One script-visible member of a registered type, as the generated code describes it.</summary>
public sealed class LuaMember
{
    private LuaMember(string name, LuaMemberKind kind, bool isStatic)
    {
        Name = name;
        Kind = kind;
        IsStatic = isStatic;
    }

    public string Name { get; }
    public LuaMemberKind Kind { get; }
    public bool IsStatic { get; }
    /// <summary>Native entry of a method or constructor (a lua_CFunction).</summary>
    public IntPtr Function { get; private init; }
    /// <summary>Arguments the Lua side passes, self included; -1 when the count varies.</summary>
    public int Arity { get; private init; }
    /// <summary>Values the call returns; -1 when more than two.</summary>
    public int Results { get; private init; }
    public IntPtr Getter { get; private init; }
    public IntPtr Setter { get; private init; }
    public object? Value { get; private init; }
    /// <summary>For an extension method: the type whose values it is also a method of.</summary>
    public Type? ExtensionOf { get; private init; }
    /// <summary>For the call entry of a delegate type: that type.</summary>
    public Type? CallOf { get; private init; }

    public static LuaMember Method(string name, bool isStatic, IntPtr function, int arity, int results) =>
        new(name, LuaMemberKind.Method, isStatic) { Function = function, Arity = arity, Results = results };

    /// <summary>An extension method offered as a method of <paramref name="target"/>'s values (obj:Name(...)).</summary>
    public static LuaMember Extension(Type target, string name, IntPtr function, int arity, int results) =>
        new(name, LuaMemberKind.Method, false) { Function = function, Arity = arity, Results = results, ExtensionOf = target };

    /// <summary>Calls a value of delegate type <paramref name="delegateType"/> from Lua (its __call).</summary>
    public static LuaMember DelegateCall(Type delegateType, IntPtr function, int results) =>
        new("__call", LuaMemberKind.Method, false) { Function = function, Arity = -1, Results = results, CallOf = delegateType };

    public static LuaMember Constructor(IntPtr function, int arity) =>
        new(".ctor", LuaMemberKind.Constructor, true) { Function = function, Arity = arity, Results = 1 };

    public static LuaMember Property(string name, bool isStatic, IntPtr getter, IntPtr setter) =>
        new(name, LuaMemberKind.Property, isStatic) { Getter = getter, Setter = setter };

    /// <summary>An immutable value stored straight into the type's table (const fields, enum values).</summary>
    public static LuaMember Constant(string name, object? value) =>
        new(name, LuaMemberKind.Constant, true) { Value = value };
}

/// <summary>A CLR type that scripts may reach, with exactly its marked members.</summary>
public sealed class LuaTypeInfo(Type type, string name, LuaMember[] members)
{
    public Type Type { get; } = type;
    /// <summary>The global name scripts use.</summary>
    public string Name { get; } = name;
    public IReadOnlyList<LuaMember> Members { get; } = members;
}

/// <summary>
/// Process-wide list of the types registered for scripts. Generated code of each assembly fills it
/// when the assembly loads; every VM created afterwards publishes all of them as globals.
/// </summary>
public static class LuaTypeRegistry
{
    private static readonly object Gate = new();
    private static readonly Dictionary<Type, LuaTypeInfo> ByType = [];
    private static readonly Dictionary<string, LuaTypeInfo> ByName = new(StringComparer.Ordinal);
    private static LuaTypeInfo[] _all = [];
    private static readonly Dictionary<Type, List<LuaMember>> Extensions = [];
    private static readonly Dictionary<Type, LuaMember> DelegateCalls = [];

    public static void Register(params LuaTypeInfo[] infos)
    {
        lock (Gate)
        {
            foreach (var info in infos)
            {
                foreach (var m in info.Members)
                    if (m.CallOf is { } callOf)
                        DelegateCalls.TryAdd(callOf, m);
                if (ByType.ContainsKey(info.Type)) continue;
                foreach (var m in info.Members)
                    if (m.ExtensionOf is { } target)
                    {
                        if (!Extensions.TryGetValue(target, out var list)) Extensions[target] = list = [];
                        list.Add(m);
                    }
                if (ByName.TryGetValue(info.Name, out var other))
                {
                    Engine.Log.Warning($"Lua binding: {info.Type.FullName} and {other.Type.FullName} both want the global '{info.Name}'; the first keeps it");
                    ByType[info.Type] = info;
                    continue;
                }
                ByType[info.Type] = info;
                ByName[info.Name] = info;
                _all = [.. _all, info];
            }
        }
    }

    public static IReadOnlyList<LuaTypeInfo> All
    {
        get { lock (Gate) return _all; }
    }

    public static LuaTypeInfo? Find(Type type)
    {
        lock (Gate) return ByType.GetValueOrDefault(type);
    }

    /// <summary>The registered type that scripts know by this name, for operations that take a type name.</summary>
    public static Type? FindType(string name)
    {
        lock (Gate) return ByName.TryGetValue(name, out var info) ? info.Type : null;
    }

    internal static LuaMember? DelegateCallOf(Type type)
    {
        lock (Gate) return DelegateCalls.GetValueOrDefault(type);
    }

    /// <summary>Extension methods offered on values of <paramref name="type"/>, its bases and interfaces.</summary>
    internal static List<LuaMember> ExtensionsOf(Type type)
    {
        var found = new List<LuaMember>();
        lock (Gate)
        {
            if (Extensions.Count == 0) return found;
            for (var t = type; t != null; t = t.BaseType)
                if (Extensions.TryGetValue(t, out var list)) found.AddRange(list);
            foreach (var itf in type.GetInterfaces())
                if (Extensions.TryGetValue(itf, out var list)) found.AddRange(list);
        }
        return found;
    }

    /// <summary>Registered types whose members an object of <paramref name="type"/> exposes, most derived first.</summary>
    internal static List<LuaTypeInfo> ChainOf(Type type)
    {
        var chain = new List<LuaTypeInfo>();
        for (var t = type; t != null; t = t.BaseType)
            if (Find(t) is { } info) chain.Add(info);
        foreach (var itf in type.GetInterfaces())
            if (Find(itf) is { } info && !chain.Contains(info)) chain.Add(info);
        return chain;
    }
}
