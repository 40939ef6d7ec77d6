/*
 * Moves arguments and results between Lua stack slots and CLR values, and ranks how well a slot
 * suits a parameter type when a method is overloaded. Readers report a misfit by returning false
 * and scorers by returning -1; neither raises a Lua error. Failures become a pair of pushed
 * values, a marker and a message, which a Lua function in front of the wrapper turns into an error
 * once the managed frames have returned. Generic reads and writes, used for calls from C# into
 * Lua, handle common types directly and leave the rest to the VM. Only the cached boxes are
 * shared, and they are not changed after creation.
 */
using System.ComponentModel;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text;
using static Client.Library.Binding.LuaApi;

namespace Client.Library.Binding;

/// <summary>
/// Conversions between the Lua stack and CLR values, called by the generated wrappers. Readers return
/// false when the value does not fit; the wrapper then reports the argument error through the
/// error marker, which the Lua-side trampoline raises.
/// </summary>
[EditorBrowsable(EditorBrowsableState.Never)]
public static unsafe class LuaMarshal
{
    /// <summary>First result of a wrapper that failed; the second result is the message.</summary>
    public static readonly IntPtr ErrorMarker = 0x4C554145;

    /// <summary>
    /// Longest string, in UTF-16 units, that PushString encodes in a stack buffer instead of a heap
    /// array.
    /// </summary>
    private const int StackChars = 256;

    // ---------- failures ----------

    public static int Fail(IntPtr L, string message)
    {
        // The marker must be the first result and the message the second, since the Lua side
        // compares the first with its own copy and raises the second. The returned 2 is the result
        // count the wrapper passes on.
        lua_pushlightuserdata(L, ErrorMarker);
        PushString(L, message);
        return 2;
    }

    /// <summary>
    /// Reflection wraps what the target threw, possibly several layers deep, so the loop digs down
    /// to the innermost cause before taking its message.
    /// </summary>
    public static int Fail(IntPtr L, Exception e)
    {
        while (e is TargetInvocationException { InnerException: { } inner }) e = inner;
        return Fail(L, e.Message);
    }

    /// <summary>A CLR exception of member <paramref name="member"/> ("Type.Member"), named in the message.</summary>
    public static int Fail(IntPtr L, string member, Exception e)
    {
        while (e is TargetInvocationException { InnerException: { } inner }) e = inner;
        // The prefix tells a script author which member threw; a failure of Bag.Add reads
        // "Bag.Add: " followed by the exception's text.
        return Fail(L, member + ": " + e.Message);
    }

    /// <summary>
    /// index is the stack slot to inspect and shown is the number printed, kept apart so that the
    /// two can differ, as when slot 1 holds self. A 1.5 given for an integer ends in "integer
    /// expected, got number 1.5".
    /// </summary>
    public static int ArgError(IntPtr L, int index, int shown, string function, string expected)
    {
        int t = TypeSeen(L, index);
        string got = TypeName(t);
        // The value is added for numbers because the type alone would not explain a refusal such
        // as "integer expected, got number".
        if (t == TNumber) got += " " + NumberText(L, index);
        return Fail(L, $"bad argument #{shown} to '{function}' ({expected} expected, got {got})");
    }

    /// <summary>
    /// Self is looked up in stack slot 1, so this must run while the original arguments are still
    /// in place.
    /// </summary>
    public static int SelfError(IntPtr L, string type, string function) =>
        Fail(L, $"calling '{function}' on bad self ({type} expected, got {DescribeSelf(L)})");

    /// <summary>
    /// Used once no candidate matched; the count is printed with a singular or plural noun, "1
    /// argument" against "2 arguments".
    /// </summary>
    public static int NoOverload(IntPtr L, string type, string function, int count) =>
        Fail(L, $"no overload of {type}.{function} takes {count} argument{(count == 1 ? "" : "s")} of those types");

    /// <summary>The type of an argument as the script passed it: one missing at the end reads as none under
    /// the native trampoline and as nil under the Lua one, and is shown as nil either way.</summary>
    private static int TypeSeen(IntPtr L, int index)
    {
        int t = lua_type(L, index);
        return t == TNone ? TNil : t;
    }

    private static string DescribeSelf(IntPtr L)
    {
        int t = TypeSeen(L, 1);
        // A CLR object is named by the first entry of its registered type chain, the name scripts
        // know, and by its CLR type name when that chain is empty. Other values fall through to
        // the plain Lua type name.
        if (t == TUserdata && ScriptVM.FromState(L).TryGetObject(L, 1, out var o) && o != null)
            return LuaTypeRegistry.ChainOf(o.GetType()) is [var first, ..] ? first.Name : o.GetType().Name;
        return TypeName(t);
    }

    private static string NumberText(IntPtr L, int index)
    {
        int ok;
        // Integers are read as long so that large ones keep every digit, which a double would lose
        // above 2^53. The invariant culture keeps the decimal point a point on every system.
        if (lua_isinteger(L, index) != 0) return lua_tointegerx(L, index, &ok).ToString(System.Globalization.CultureInfo.InvariantCulture);
        return lua_tonumberx(L, index, &ok).ToString("R", System.Globalization.CultureInfo.InvariantCulture);
    }

    // ---------- readers ----------

    public static bool IsNil(IntPtr L, int i) => lua_type(L, i) <= TNil;

    /// <summary>
    /// Nil and a missing argument are accepted as false. Numbers, strings and tables are refused
    /// instead of being judged by Lua truth, so 0 is an error here and not true.
    /// </summary>
    public static bool TryBoolean(IntPtr L, int i, out bool v)
    {
        int t = lua_type(L, i);
        v = t == TBoolean && lua_toboolean(L, i) != 0;
        return t is TBoolean or TNil or TNone;
    }

    public static bool TryInt64(IntPtr L, int i, out long v)
    {
        int ok;
        // Lua's own conversion decides: 3, 3.0 and "3" all give 3, while 3.5 fails and leaves v at
        // 0.
        v = lua_tointegerx(L, i, &ok);
        return ok != 0;
    }

    /// <summary>An integer that fits in <typeparamref name="T"/>; false (and 0) otherwise. The range
    /// test folds to constants for each T.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool TryInteger<T>(IntPtr L, int i, out T v) where T : struct, IBinaryInteger<T>, IMinMaxValue<T>
    {
        // The comparison is done in 128 bits because the upper bound of ulong does not fit in a
        // long. For byte, 255 passes and 256 fails; for ulong, -1 fails instead of wrapping to a
        // huge value.
        bool ok = TryInt64(L, i, out long x) && (Int128)x >= Int128.CreateTruncating(T.MinValue) && (Int128)x <= Int128.CreateTruncating(T.MaxValue);
        v = ok ? T.CreateTruncating(x) : T.Zero;
        return ok;
    }

    public static bool TryInt32(IntPtr L, int i, out int v) => TryInteger(L, i, out v);

    public static bool TryDouble(IntPtr L, int i, out double v)
    {
        int ok;
        v = lua_tonumberx(L, i, &ok);
        return ok != 0;
    }

    /// <summary>
    /// Only the conversion to a number can fail. Narrowing rounds to the nearest float, and a
    /// double beyond the float range arrives as an infinity.
    /// </summary>
    public static bool TrySingle(IntPtr L, int i, out float v)
    {
        bool ok = TryDouble(L, i, out double d);
        v = (float)d;
        return ok;
    }

    public static bool TryDecimal(IntPtr L, int i, out decimal v)
    {
        v = 0;
        if (!TryDouble(L, i, out double d)) return false;
        // NaN, infinities and magnitudes beyond roughly 7.9e28 make the cast throw; that becomes
        // an ordinary refusal with v left at 0.
        try { v = (decimal)d; return true; }
        catch (OverflowException) { return false; }
    }

    public static bool TryChar(IntPtr L, int i, out char v)
    {
        v = '\0';
        if (lua_type(L, i) == TString)
        {
            // The test counts UTF-16 units after decoding, so a two-byte letter such as é passes,
            // while an emoji needing a surrogate pair is refused, as is the empty string.
            var s = ReadString(L, i);
            if (s.Length != 1) return false;
            v = s[0];
            return true;
        }
        // A number is taken as a code unit from 0 to 65535, so 65 gives 'A'. Numeric strings do
        // not get here: "65" was already refused above for having two characters.
        if (lua_type(L, i) != TNumber || !TryInt64(L, i, out long x) || x is < 0 or > char.MaxValue) return false;
        v = (char)x;
        return true;
    }

    public static bool TryString(IntPtr L, int i, out string? v)
    {
        int t = lua_type(L, i);
        // Numbers are turned into text as Lua does it, which also changes the stack slot to a
        // string. Nil and a missing argument succeed with null.
        v = t is TString or TNumber ? ReadString(L, i) : null;
        return t is TString or TNumber or TNil or TNone;
    }

    /// <summary>A string value without number coercion (enum names).</summary>
    public static bool TryStringExact(IntPtr L, int i, out string v)
    {
        bool ok = lua_type(L, i) == TString;
        v = ok ? ReadString(L, i) : "";
        return ok;
    }

    /// <summary>
    /// Decodes with the length Lua reports, so embedded zero bytes are kept. Bytes that are not
    /// valid UTF-8 become replacement characters, which is why binary data has to go through
    /// ReadBytes.
    /// </summary>
    public static string ReadString(IntPtr L, int i)
    {
        nuint len;
        byte* p = lua_tolstring(L, i, &len);
        // A null pointer means the slot held neither a string nor a number. The checked cast
        // throws for lengths above int.MaxValue instead of passing a wrapped one.
        return p == null ? "" : Encoding.UTF8.GetString(p, checked((int)len));
    }

    public static byte[] ReadBytes(IntPtr L, int i)
    {
        nuint len;
        byte* p = lua_tolstring(L, i, &len);
        if (p == null || len == 0) return [];
        var bytes = new byte[checked((int)len)];
        // Copied because the memory behind p belongs to Lua and may be freed once the string
        // leaves the stack.
        new ReadOnlySpan<byte>(p, bytes.Length).CopyTo(bytes);
        return bytes;
    }

    // ---------- pushers ----------

    public static void PushBoolean(IntPtr L, bool v) => lua_pushboolean(L, v ? 1 : 0);

    public static void PushString(IntPtr L, string? s)
    {
        if (s is null) { lua_pushnil(L); return; }
        if (s.Length <= StackChars)
        {
            // One UTF-16 unit needs at most 3 UTF-8 bytes, and a surrogate pair takes 4 for two
            // units, so 256 units fit in 768 bytes and the encoder cannot run out of room.
            byte* buf = stackalloc byte[StackChars * 3];
            int n = Encoding.UTF8.GetBytes(s, new Span<byte>(buf, StackChars * 3));
            lua_pushlstring(L, buf, (nuint)n);
            return;
        }
        var bytes = Encoding.UTF8.GetBytes(s);
        fixed (byte* p = bytes) lua_pushlstring(L, p, (nuint)bytes.Length);
    }

    public static void PushBytes(IntPtr L, ReadOnlySpan<byte> bytes)
    {
        // An empty span pins to a null pointer, which Lua accepts together with length 0 and turns
        // into an empty string.
        fixed (byte* p = bytes) lua_pushlstring(L, p, (nuint)bytes.Length);
    }

    public static void PushBytes(IntPtr L, byte[]? bytes)
    {
        // Null and empty stay distinct for the script: null arrives as nil, an empty array as an
        // empty string.
        if (bytes is null) lua_pushnil(L);
        else PushBytes(L, (ReadOnlySpan<byte>)bytes);
    }

    public static void PushChar(IntPtr L, char c)
    {
        byte* buf = stackalloc byte[4];
        // A single unit encodes to at most 3 bytes. Half of a surrogate pair has no encoding of
        // its own and is sent as the replacement character.
        int n = Encoding.UTF8.GetBytes(new ReadOnlySpan<char>(&c, 1), new Span<byte>(buf, 4));
        lua_pushlstring(L, buf, (nuint)n);
    }

    // ---------- overload scores: -1 no match, higher is closer ----------

    public static int ScoreInteger(IntPtr L, int i)
    {
        // Numeric strings are excluded here although TryInt64 would convert them, so that a string
        // argument does not select an integer overload.
        if (lua_type(L, i) != TNumber) return -1;
        if (lua_isinteger(L, i) != 0) return 3;
        // A float with an integer value is a weak match: 5.0 scores 1 here and 3 as a float, while
        // 5 scores 3 here and 2 as a float, so each subtype prefers its own overload.
        return TryInt64(L, i, out _) ? 1 : -1;
    }

    public static int ScoreFloat(IntPtr L, int i) =>
        lua_type(L, i) != TNumber ? -1 : lua_isinteger(L, i) != 0 ? 2 : 3;

    public static int ScoreBoolean(IntPtr L, int i) => lua_type(L, i) switch
    {
        TBoolean => 3,
        TNil or TNone => 1,
        _ => -1,
    };

    /// <summary>
    /// A number scores 0, which still counts as a match but loses to any numeric overload.
    /// </summary>
    public static int ScoreString(IntPtr L, int i) => lua_type(L, i) switch
    {
        TString => 3,
        TNil or TNone => 1,
        TNumber => 0,
        _ => -1,
    };

    /// <summary>
    /// One below ScoreString for the same string, so text wins when both overloads exist. Numbers
    /// are not taken as bytes.
    /// </summary>
    public static int ScoreBytes(IntPtr L, int i) => lua_type(L, i) switch
    {
        TString => 2,
        TNil or TNone => 1,
        _ => -1,
    };

    /// <summary>
    /// Lua gives the length in bytes, and one UTF-16 unit takes 1 to 3 of them in UTF-8, so this is
    /// a cheap bound that needs no decoding; TryChar does the exact test.
    /// </summary>
    public static int ScoreChar(IntPtr L, int i) => lua_type(L, i) switch
    {
        TString => lua_rawlen(L, i) is >= 1 and <= 3 ? 2 : -1,
        TNumber => ScoreInteger(L, i) > 0 ? 1 : -1,
        _ => -1,
    };

    /// <summary>
    /// Integers and names both match, but lower than the 3 that ScoreInteger or ScoreString gives
    /// them, so an overload taking the plain type is preferred. Floats are refused even when whole.
    /// </summary>
    public static int ScoreEnum(IntPtr L, int i) => lua_type(L, i) switch
    {
        TNumber => lua_isinteger(L, i) != 0 ? 2 : -1,
        TString => 1,
        _ => -1,
    };

    /// <summary>
    /// A constant low match, so a parameter that takes anything gives way to more specific ones.
    /// </summary>
    public static int ScoreAny(IntPtr L, int i) => 1;

    public static int ScoreTable(IntPtr L, int i) => lua_type(L, i) switch
    {
        TTable => 3,
        TNil or TNone => 1,
        _ => -1,
    };

    public static int ScoreFunction(IntPtr L, int i) => lua_type(L, i) switch
    {
        TFunction => 3,
        TNil or TNone => 1,
        _ => -1,
    };

    /// <summary>
    /// Nil scores 2 for a nullable value, above the 1 other types give it; for anything else the
    /// score already computed for the underlying type stands.
    /// </summary>
    public static int ScoreNullable(IntPtr L, int i, int inner) => lua_type(L, i) <= TNil ? 2 : inner;

    // ---------- generic values (calls from C# into Lua) ----------

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void PushValue<T>(ScriptVM vm, IntPtr L, T value)
    {
        // For value types the JIT settles each typeof comparison when compiling, leaving one
        // branch that reinterprets the value without boxing. A ulong above long.MaxValue keeps its
        // bits and so reaches Lua negative: ulong.MaxValue becomes -1.
        if (typeof(T) == typeof(int)) lua_pushinteger(L, Unsafe.As<T, int>(ref value));
        else if (typeof(T) == typeof(long)) lua_pushinteger(L, Unsafe.As<T, long>(ref value));
        else if (typeof(T) == typeof(double)) lua_pushnumber(L, Unsafe.As<T, double>(ref value));
        else if (typeof(T) == typeof(float)) lua_pushnumber(L, Unsafe.As<T, float>(ref value));
        else if (typeof(T) == typeof(bool)) lua_pushboolean(L, Unsafe.As<T, bool>(ref value) ? 1 : 0);
        else if (typeof(T) == typeof(uint)) lua_pushinteger(L, Unsafe.As<T, uint>(ref value));
        else if (typeof(T) == typeof(short)) lua_pushinteger(L, Unsafe.As<T, short>(ref value));
        else if (typeof(T) == typeof(ushort)) lua_pushinteger(L, Unsafe.As<T, ushort>(ref value));
        else if (typeof(T) == typeof(byte)) lua_pushinteger(L, Unsafe.As<T, byte>(ref value));
        else if (typeof(T) == typeof(sbyte)) lua_pushinteger(L, Unsafe.As<T, sbyte>(ref value));
        else if (typeof(T) == typeof(ulong)) lua_pushinteger(L, unchecked((long)Unsafe.As<T, ulong>(ref value)));
        else if (typeof(T) == typeof(string)) PushString(L, Unsafe.As<T, string>(ref value));
        else vm.PushAny(L, value);
    }

    /// <summary>
    /// Has no way to report a misfit: a value that does not convert comes back as the default of T,
    /// so a zero may mean either.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T ReadValue<T>(ScriptVM vm, IntPtr L, int i)
    {
        if (typeof(T) == typeof(int)) { TryInt32(L, i, out int v); return Unsafe.As<int, T>(ref v); }
        if (typeof(T) == typeof(long)) { TryInt64(L, i, out long v); return Unsafe.As<long, T>(ref v); }
        if (typeof(T) == typeof(double)) { TryDouble(L, i, out double v); return Unsafe.As<double, T>(ref v); }
        if (typeof(T) == typeof(float)) { TrySingle(L, i, out float v); return Unsafe.As<float, T>(ref v); }
        // Uses Lua truth, unlike TryBoolean, so a function returning 0 or a table reads as true.
        if (typeof(T) == typeof(bool)) { bool v = lua_toboolean(L, i) != 0; return Unsafe.As<bool, T>(ref v); }
        if (typeof(T) == typeof(byte[]))
        {
            // A Lua string is copied byte for byte with no decoding; other values count only if
            // they stand for a CLR byte array, and give null otherwise.
            byte[]? b = lua_type(L, i) == TString ? ReadBytes(L, i) : vm.ToObject(L, i) as byte[];
            return Unsafe.As<byte[]?, T>(ref b);
        }
        object? o = vm.ToObject(L, i);
        if (o is T t) return t;
        if (o is IConvertible && typeof(T).IsPrimitive)
        {
            // Bridges a boxed number of another width: 7 converts to short, while 70000 overflows
            // and falls through to the default.
            try { return (T)Convert.ChangeType(o, typeof(T), System.Globalization.CultureInfo.InvariantCulture); }
            catch (Exception e) when (e is InvalidCastException or OverflowException) { }
        }
        return default!;
    }

    // ---------- small boxes, so numbers handed to object parameters rarely allocate ----------

    private static readonly object BoxTrue = true, BoxFalse = false;
    /// <summary>
    /// Range of integers with a ready box, 1152 in all; both ends are included.
    /// </summary>
    private const int BoxMin = -128, BoxMax = 1023;
    private static readonly object[] IntBoxes = CreateBoxes();

    private static object[] CreateBoxes()
    {
        var boxes = new object[BoxMax - BoxMin + 1];
        // Slot i holds the value i + BoxMin, so slot 0 is -128, slot 128 is 0 and slot 1151 is
        // 1023. BoxInteger undoes the same offset.
        for (int i = 0; i < boxes.Length; i++) boxes[i] = i + BoxMin;
        return boxes;
    }

    /// <summary>
    /// Hands out one of two shared objects, so no call allocates.
    /// </summary>
    public static object Box(bool b) => b ? BoxTrue : BoxFalse;

    /// <summary>A Lua integer as an object: int when it fits in 32 bits, else long.</summary>
    public static object BoxInteger(long v)
    {
        if (v is >= BoxMin and <= BoxMax) return IntBoxes[v - BoxMin];
        // Separate return statements keep the boxed types apart; a single conditional expression
        // would widen both to long. So 5000 is boxed as int and 3000000000 as long.
        if (v is >= int.MinValue and <= int.MaxValue) return (int)v;
        return v;
    }
}
