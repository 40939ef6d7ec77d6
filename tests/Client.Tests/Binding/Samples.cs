/*
 * Supplies the types that binding tests reach from Lua: static classes, an inheritance chain, a
 * struct, delegates and collections. Marked members sit beside unmarked ones, so tests can check
 * both what is exposed and what is withheld. Results are fixed or easily computed, which makes a
 * wrong overload, conversion or receiver visible in the returned value. Sample keeps its state per
 * instance, while Calc.Scale and Calc.Numbers are static and outlive a single VM.
 */
using Client.Library.Binding;

namespace Client.Tests.Binding;

// Marked types used only by the binding tests.

public delegate void Notify();
public delegate void NotifyInt(int value);
/// <summary>
/// Sample.Render calls it with ("ab", 3), so the delegate from Calc.Repeater yields "ababab".
/// </summary>
public delegate string Format(string text, int count);
public delegate bool Predicate(object? item);
public delegate void Payload(object? info);

/// <summary>
/// The values have gaps, so converting by position instead of by value shows up: Angry is at
/// position 1 but has the value 5.
/// </summary>
public enum Mood { Calm = 1, Angry = 5, Sleepy = 9 }

[LuaType]
public enum Channel { Plain, Warning, Error }

[LuaType]
public static class MsgIds
{
    [LuaCallable] public const int Hello = 7;
    [LuaCallable] public const string Tag = "ids";
    /// <summary>
    /// Unmarked inside a marked class, which separates marking a type from marking its members.
    /// </summary>
    public const int Hidden = 9;
}

[LuaType]
public class Calc
{
    [LuaCallable] public static int Add(int a, int b) => a + b;
    /// <summary>
    /// 1L &lt;&lt; 40 is 1099511627776. Its low 32 bits are all zero, so a result forced through
    /// int would come out as 0.
    /// </summary>
    [LuaCallable] public static long Big() => 1L << 40;
    [LuaCallable] public static double Half(double x) => x / 2;
    public static int Secret() => 42;

    // Overloads: by count, then by type.
    [LuaCallable] public static string Pick() => "none";
    /// <summary>
    /// Each body names its own parameter types, so the returned string tells which overload was
    /// taken. Four overloads share the one-argument count, and there the argument's type alone can
    /// decide.
    /// </summary>
    [LuaCallable] public static string Pick(int x) => "int";
    [LuaCallable] public static string Pick(double x) => "double";
    [LuaCallable] public static string Pick(string x) => "string";
    [LuaCallable] public static string Pick(Sample s) => "sample";
    [LuaCallable] public static string Pick(int x, int y) => "int,int";

    /// <summary>
    /// Reveals the CLR type an untyped argument arrives as: a boxed long 5 gives "Int64:5".
    /// </summary>
    [LuaCallable] public static string Describe(object? o) => o is null ? "null" : o.GetType().Name + ":" + o;
    [LuaCallable] public static int Count(params object?[] items) => items.Length;
    /// <summary>
    /// Null items become the text "nil", so ("-", 1, null) gives "1-nil"; string.Join alone would
    /// leave an empty place.
    /// </summary>
    [LuaCallable] public static string Join(string sep, params object?[] items) => string.Join(sep, items.Select(i => i?.ToString() ?? "nil"));
    [LuaCallable] public static int Sum(int[] values) => values.Sum();
    [LuaCallable] public static int Lengths(object?[] items) => items.Length;

    /// <summary>
    /// Array.Reverse works in place, so the clone keeps the caller's array unchanged.
    /// </summary>
    [LuaCallable] public static byte[] Reverse(byte[] data) { var c = (byte[])data.Clone(); Array.Reverse(c); return c; }
    /// <summary>
    /// Null gives -1, which keeps a missing array apart from an empty one with length 0.
    /// </summary>
    [LuaCallable] public static int ByteLength(byte[]? data) => data?.Length ?? -1;

    /// <summary>
    /// Defaults(1) is 1 + 10 + 1 = 12, so a default that was not filled in changes the sum.
    /// </summary>
    [LuaCallable] public static int Defaults(int a, int b = 10, string c = "x") => a + b + c.Length;
    [LuaCallable] public static string Maybe(int? v) => v.HasValue ? "has " + v.Value : "none";
    [LuaCallable] public static int MoodValue(Mood m) => (int)m;
    [LuaCallable] public static Mood Grumpy() => Mood.Angry;
    [LuaCallable] public static byte ToByte(byte b) => b;
    [LuaCallable] public static bool Flip(bool b) => !b;
    [LuaCallable] public static float Third(float f) => f / 3;
    /// <summary>
    /// Divide(7, 2) returns 3 with remainder 1. Division truncates towards zero, so (-7, 2) gives
    /// -3 and -1; a zero b throws.
    /// </summary>
    [LuaCallable] public static int Divide(int a, int b, out int remainder) { remainder = a % b; return a / b; }

    [LuaCallable] public static void Throw(string message) => throw new InvalidOperationException(message);
    /// <summary>
    /// Eighteen parameters exceed the sixteen that Func and Action allow. Passing 1 to 18 gives
    /// 171, and a lost argument lowers the sum.
    /// </summary>
    [LuaCallable]
    public static int Many(int a1, int a2, int a3, int a4, int a5, int a6, int a7, int a8, int a9,
        int a10, int a11, int a12, int a13, int a14, int a15, int a16, int a17, int a18) =>
        a1 + a2 + a3 + a4 + a5 + a6 + a7 + a8 + a9 + a10 + a11 + a12 + a13 + a14 + a15 + a16 + a17 + a18;
    /// <summary>
    /// Hands out a live System.Type as a plain object; SandboxTests tries to reach reflection
    /// through it.
    /// </summary>
    [LuaCallable] public static object ReflectionBait() => typeof(string);
    [LuaCallable] public static string[] Names() => ["a", "b", "c"];
    [LuaCallable] public static List<Sample> Samples() => [new("x"), new("y")];
    /// <summary>
    /// There is no setter, but the array is one shared instance, so a changed element would persist
    /// into later tests.
    /// </summary>
    [LuaCallable] public static int[] Numbers { get; } = [1, 2, 3];

    [LuaCallable] public static int Scale { get; set; } = 3;
    [LuaCallable] public static Func<int, int, int> Multiplier() => (a, b) => a * b;
    [LuaCallable] public static Format Repeater() => (t, n) => string.Concat(Enumerable.Repeat(t, n));
}

[LuaType]
public class Sample
{
    /// <summary>
    /// Matched by delegate equality: Subscribe skips a listener already held, and Unsubscribe
    /// removes nothing unless given an equal delegate. Wrapping one Lua function twice must
    /// therefore give equal delegates.
    /// </summary>
    private readonly List<NotifyInt> _listeners = [];

    [LuaCallable] public Sample() { }
    [LuaCallable] public Sample(string name) { Name = name; }

    [LuaCallable] public string Name { get; set; } = "anon";
    [LuaCallable(ReadOnly = true)] public int Fixed { get; set; } = 11;
    [LuaCallable] public int Counter;
    [LuaCallable] public readonly int Born = 1;
    public int Invisible { get; set; } = 5;
    [LuaCallable] public int Broken => throw new InvalidOperationException("no value yet");

    [LuaCallable] public int Add(int a, int b) => a + b;
    [LuaCallable] public Sample Self() => this;
    [LuaCallable] public Sample? Other { get; set; }
    [LuaCallable] public LuaTable? Stored { get; set; }
    [LuaCallable] public bool Same(Sample? other) => ReferenceEquals(this, other);
    /// <summary>
    /// Equal hash codes are required besides Equals, as for dictionary keys, so two wrappers of one
    /// table must agree on both.
    /// </summary>
    [LuaCallable] public bool SameTable(LuaTable a, LuaTable b) => a.Equals(b) && a.GetHashCode() == b.GetHashCode();

    // Delegates of several shapes.
    [LuaCallable] public void Subscribe(NotifyInt listener) { if (!_listeners.Contains(listener)) _listeners.Add(listener); }
    [LuaCallable] public void Unsubscribe(NotifyInt listener) => _listeners.Remove(listener);
    /// <summary>
    /// Loops over a copy, because a listener that subscribes or unsubscribes would otherwise change
    /// the list during enumeration and make it throw.
    /// </summary>
    [LuaCallable] public void Fire(int value) { foreach (var l in _listeners.ToArray()) l(value); }
    [LuaCallable] public int ListenerCount => _listeners.Count;
    [LuaCallable] public void Run(Notify n) => n();
    [LuaCallable] public string Render(Format f) => f("ab", 3);
    [LuaCallable] public bool Test(Predicate p, object? item) => p(item);
    [LuaCallable] public void Send(Payload p, object? info) => p(info);
    [LuaCallable] public int Apply(Func<int, int, int> f) => f(6, 7);
    [LuaCallable] public Func<int, int, int>? Stash { get; set; }
    [LuaCallable] public int CallStash() => Stash?.Invoke(2, 3) ?? -1;

    [LuaCallable] public event NotifyInt? Changed;
    [LuaCallable] public void RaiseChanged(int v) => Changed?.Invoke(v);

    [LuaCallable] public virtual string Kind() => "sample";
    public override string ToString() => "Sample(" + Name + ")";
}

[LuaType]
public class DerivedSample : Sample
{
    [LuaCallable] public DerivedSample() { }
    [LuaCallable] public int Extra() => 99;
    /// <summary>
    /// The mark is on the base method; virtual dispatch through it still returns "derived".
    /// </summary>
    public override string Kind() => "derived";
}

// Not registered, but its registered base's members are reachable.
public class HiddenSample : DerivedSample;

[LuaType]
public static class Factory
{
    /// <summary>
    /// Declared as Sample while the object is a HiddenSample, so its members have to be found
    /// through a base type.
    /// </summary>
    [LuaCallable] public static Sample Hidden() => new HiddenSample();
    [LuaCallable] public static Sample Make(string name) => new(name);
}

[LuaType]
public struct Point
{
    [LuaCallable] public Point(int x, int y) { X = x; Y = y; }
    [LuaCallable] public int X;
    [LuaCallable] public int Y { get; set; }
    /// <summary>
    /// Mutates the struct in place. (1, 2) moved by 3 reads (4, 5) afterwards, unless the call
    /// worked on a copy.
    /// </summary>
    [LuaCallable] public void Move(int dx) { X += dx; Y += dx; }
    [LuaCallable] public readonly int Sum() => X + Y;
}

// Would replace the standard library if it were published.
[LuaType(Name = "string")]
public static class Shadow
{
    /// <summary>
    /// No real length is negative, so -1 identifies this method.
    /// </summary>
    [LuaCallable] public static int Len(string s) => -1;
}

// Extension methods offered as methods of the values they extend.
[LuaType]
public static class SampleExtensions
{
    [LuaCallable] public static string Shout(this Sample s, string suffix = "!") => s.Name.ToUpperInvariant() + suffix;
    /// <summary>
    /// The index goes straight to the array and counts from zero: [1, 2, 3] with index 1 gives 4.
    /// </summary>
    [LuaCallable] public static int Doubled(this int[] values, int index) => values[index] * 2;
}

// Calls each of the framework's shared callback types once with a known value.
[LuaType]
public static class SharedCallbacks
{
    [LuaCallable] public static void Action(Client.Library.ActionDelegate d) => d();
    [LuaCallable] public static void Bool(Client.Library.ActionBoolDelegate d) => d(true);
    [LuaCallable] public static void Int(Client.Library.ActionIntDelegate d) => d(-7);
    [LuaCallable] public static void Text(Client.Library.ActionStringDelegate d) => d("text");
    [LuaCallable] public static void Message(Client.Library.OnMsgReceivedAction d) => d("{\"msg\":1}");
    [LuaCallable] public static void Progress(Client.Library.progressDelegate d) => d(0.25f);
    [LuaCallable] public static void Bus(Client.Library.MsgAction d) => d(new Sample("payload"));
    /// <summary>
    /// A zero byte would end a C string and 255 is never valid in UTF-8, so treating the payload as
    /// text would damage it.
    /// </summary>
    [LuaCallable] public static void Server(Client.Library.OnServerResponse d) => d([0, 255]);
    [LuaCallable] public static void Http(Client.Library.OnHttpResponse d) => d(Client.Library.LuaHttpParam.CreateHttpParam([1, 2, 3]));
}

// Lists, maps and engine values as scripts pass and read them.
[LuaType]
public static class Collections
{
    [LuaCallable] public static void Fill(List<string> into, int n) { for (int i = 0; i < n; i++) into.Add("n" + i); }
    [LuaCallable] public static int Sum(IEnumerable<int> values) => values.Sum();
    /// <summary>
    /// Returns nothing; the result exists only in the array passed in.
    /// </summary>
    [LuaCallable] public static void Halve(float[] values) { for (int i = 0; i < values.Length; i++) values[i] /= 2; }
    [LuaCallable] public static Dictionary<string, int> Map() => new() { ["a"] = 1, ["b"] = 2 };
    [LuaCallable] public static List<System.Numerics.Vector2> Points() => [new(1, 2), new(3, 4)];
}
