/*
 * Checks what Lua scripts see of the C# types registered for them: which members answer, how
 * arguments and results are converted, which overload is taken and what an error says. Most tests
 * are tables of short Lua snippets, each run in a LuaTestKit of its own, so Lua globals do not
 * pass from row to row, though static C# state does. Calls reach C# through a native or a Lua
 * trampoline, and two of the tests run the same snippets through both and expect the same answers.
 */
using Client.Library.Binding;

namespace Client.Tests.Binding;

public class BindingCallTests
{
    /// <summary>
    /// Covers the ways to reach a member: static and instance calls, constructors, constants,
    /// enums, delegates, indexers and extension methods. Whole floats pass as int, so Add(2.0, 3)
    /// is 5. Divide hands back two results, of which the second is 1. In the Point row the fields
    /// make 10 + 20 = 30, and the sum of 32 shows that Move changed the same p. Lists from C# count
    /// from 0, unlike Lua tables: with n[1] set to 20, n[0] + n[1] is 21.
    /// </summary>
    [Theory]
    [InlineData("Calc.Add(2, 3)", 5)]
    [InlineData("Calc.Add(2.0, 3)", 5)]
    [InlineData("Sample():Add(4, 5)", 9)]
    [InlineData("Sample.New():Add(1, 1)", 2)]
    [InlineData("Sample.Add(Sample(), 7, 1)", 8)]
    [InlineData("MsgIds.Hello", 7)]
    [InlineData("Channel.Error", 2)]
    [InlineData("Calc.MoodValue(5)", 5)]
    [InlineData("Calc.MoodValue('Sleepy')", 9)]
    [InlineData("Calc.Grumpy()", 5)]
    [InlineData("Calc.Defaults(1)", 12)]
    [InlineData("Calc.Defaults(1, 2)", 4)]
    [InlineData("Calc.Defaults(1, nil, 'abc')", 14)]
    [InlineData("Calc.ToByte(255)", 255)]
    [InlineData("Calc.Scale", 3)]
    [InlineData("DerivedSample():Add(2, 2)", 4)]
    [InlineData("DerivedSample():Extra()", 99)]
    [InlineData("Factory.Hidden():Extra()", 99)]
    [InlineData("Sample('n').Fixed", 11)]
    [InlineData("Sample().Born", 1)]
    [InlineData("select('#', Calc.Divide(7, 2))", 2)]
    [InlineData("select(2, Calc.Divide(7, 2))", 1)]
    [InlineData("Calc.Multiplier()(3, 4)", 12)]
    [InlineData("(function() local p = Point(1, 2) p.X = 10 p.Y = 20 p:Move(1) return p:Sum() end)()", 32)]
    [InlineData("string.len('abc')", 3)]
    [InlineData("Calc.Count()", 0)]
    [InlineData("Calc.Count(1, nil, 'x', {})", 4)]
    [InlineData("Calc.Sum({1, 2, 3})", 6)]
    [InlineData("Calc.Lengths({1, 'a', true})", 3)]
    [InlineData("#Calc.Names()", 3)]
    [InlineData("Calc.Numbers:Doubled(2)", 6)]
    [InlineData("Calc.Names().Length", 3)]
    [InlineData("Calc.Samples().Count", 2)]
    [InlineData("(function() local n = Calc.Numbers n[1] = 20 return n[0] + n[1] end)()", 21)]
    public void RegisteredMembersAnswer(string expression, int expected)
    {
        using var kit = new LuaTestKit();
        // Results may arrive as different number types, and Convert.ToInt32 lets one int column
        // serve them all. It also rounds, so this test does not tell an integer result from a
        // float; NumbersFollowTheDeclaredType does.
        Assert.Equal(expected, Convert.ToInt32(kit.Eval(expression)));
    }

    /// <summary>
    /// The answer names the overload that ran. Pick(1) and Pick(1.5) differ by the kind of number,
    /// and a DerivedSample is taken where a Sample is expected. In the ObjectList row 'x' and 2 go
    /// in and 'x' comes out, which leaves one item, 2, at index 0: "1:2". A call to getmetatable
    /// gives only the string "Sample", as Lua does when a metatable has a __metatable field, so
    /// scripts do not get hold of the table itself.
    /// </summary>
    [Theory]
    [InlineData("Calc.Pick()", "none")]
    [InlineData("Calc.Pick(1)", "int")]
    [InlineData("Calc.Pick(1.5)", "double")]
    [InlineData("Calc.Pick('s')", "string")]
    [InlineData("Calc.Pick(Sample())", "sample")]
    [InlineData("Calc.Pick(DerivedSample())", "sample")]
    [InlineData("Calc.Pick(1, 2)", "int,int")]
    [InlineData("Sample('x').Name", "x")]
    [InlineData("Factory.Hidden():Kind()", "derived")]
    [InlineData("Calc.Join('-', 1, nil, 'b')", "1-nil-b")]
    [InlineData("Calc.Names()[0] .. Calc.Names()[2]", "ac")]
    [InlineData("Calc.Samples()[1].Name", "y")]
    [InlineData("Sample('ann'):Shout()", "ANN!")]
    [InlineData("Factory.Hidden():Shout('?')", "ANON?")]
    [InlineData("SampleExtensions.Shout(Sample('b'), '.')", "B.")]
    [InlineData("StringBuilder():Append('a'):Append(1):Append(true):ToString()", "a1True")]
    [InlineData("(function() local l = ObjectList() l:Add('x') l:Add(2) l:Remove('x') return l.Count .. ':' .. tostring(l[0]) end)()", "1:2")]
    [InlineData("Calc.Repeater()('ab', 2)", "abab")]
    [InlineData("Calc.Maybe(nil)", "none")]
    [InlineData("Calc.Maybe(4)", "has 4")]
    [InlineData("tostring(Sample('t'))", "Sample(t)")]
    [InlineData("getmetatable(Sample())", "Sample")]
    public void OverloadsAndConversionsPickTheRightMember(string expression, string expected)
    {
        using var kit = new LuaTestKit();
        Assert.Equal(expected, kit.Eval(expression));
    }

    /// <summary>
    /// A float stays a Double even when it is whole, as 3.0 shows, because a parameter of type
    /// object gives no number type to convert to. The shift 1 &lt;&lt; 40 is 1099511627776, past
    /// the range of Int32. The math.type rows look the other way, at what a C# result becomes in
    /// Lua.
    /// </summary>
    [Theory]
    // To object: an integer that fits in 32 bits is an int, a larger one a long, a float a double.
    [InlineData("Calc.Describe(5)", "Int32:5")]
    [InlineData("Calc.Describe(1 << 40)", "Int64:1099511627776")]
    [InlineData("Calc.Describe(2.5)", "Double:2.5")]
    [InlineData("Calc.Describe(3.0)", "Double:3")]
    [InlineData("Calc.Describe(true)", "Boolean:True")]
    [InlineData("Calc.Describe('s')", "String:s")]
    [InlineData("Calc.Describe(nil)", "null")]
    [InlineData("Calc.Describe({})", "LuaTable")]
    [InlineData("Calc.Describe(print)", "LuaFunction")]
    [InlineData("math.type(Calc.Big())", "integer")]
    [InlineData("math.type(Calc.Half(3))", "float")]
    [InlineData("math.type(Calc.Third(3))", "float")]
    public void NumbersFollowTheDeclaredType(string expression, string expected)
    {
        using var kit = new LuaTestKit();
        // Only the start is compared, so the rows for a table and a function need to give no more
        // than the type's name.
        Assert.StartsWith(expected, (string)kit.Eval(expression)!);
    }

    [Fact]
    public void PropertiesAndFieldsReadAndWrite()
    {
        // The three writes go to a property or field of an object and to a static one, and are
        // read back in the same script. Counter ends at 4, so it began at 0.
        using var kit = new LuaTestKit();
        var r = kit.Run("""
            local s = Sample('a')
            s.Name = 'b'
            s.Counter = s.Counter + 4
            Calc.Scale = 8
            return s.Name, s.Counter, Calc.Scale
            """);
        Assert.Equal(["b", 4, 8], r);
        // Scale is static and outlives the kit, and RegisteredMembersAnswer expects to find 3 in
        // it, so the value is put back.
        Calc.Scale = 3;
    }

    /// <summary>
    /// A member has to be registered to be reached: GetType and StringBuilder's Capacity and Clear
    /// are public in .NET and are still refused. Arguments are counted without self, so
    /// Sample():Add(1) lacks argument #2, and a wrong self has a message of its own. ToByte(256) is
    /// the first value past the range, next to the 255 accepted above. The rows are statements, and
    /// Lua does not allow a bare field read as one, hence the return in some of them.
    /// </summary>
    [Theory]
    [InlineData("Calc.Secret()", "Calc.Secret is not callable from scripts")]
    [InlineData("Sample():GetType()", "Sample.GetType is not callable from scripts")]
    [InlineData("return Sample().Invisible", "Sample.Invisible is not callable from scripts")]
    [InlineData("Sample().Invisible = 1", "Sample.Invisible is not writable from scripts")]
    [InlineData("Sample().Fixed = 1", "Sample.Fixed is not writable from scripts")]
    [InlineData("Sample().Born = 2", "Sample.Born is not writable from scripts")]
    [InlineData("return MsgIds.Hidden", "MsgIds.Hidden is not callable from scripts")]
    [InlineData("Factory.Hidden():Nope()", "DerivedSample.Nope is not callable from scripts")]
    [InlineData("Calc.Add('x', 1)", "bad argument #1 to 'Add' (int expected, got string)")]
    [InlineData("Calc.Add(1.5, 1)", "bad argument #1 to 'Add' (int expected, got number 1.5)")]
    [InlineData("Calc.ToByte(256)", "bad argument #1 to 'ToByte' (byte expected, got number 256)")]
    [InlineData("Sample():Add(1)", "bad argument #2 to 'Add' (int expected, got nil)")]
    [InlineData("Sample.Add(5, 1, 2)", "calling 'Add' on bad self (Sample expected, got number)")]
    [InlineData("Calc.Pick(true)", "no overload of Calc.Pick takes 1 argument of those types")]
    [InlineData("Calc.MoodValue('Happy')", "bad argument #1 to 'MoodValue' (Mood expected, got string)")]
    [InlineData("Calc.Throw('boom from C#')", "boom from C#")]
    [InlineData("Calc()", "Calc cannot be constructed from scripts")]
    [InlineData("Factory()", "Factory cannot be constructed from scripts")]
    [InlineData("Calc.Multiplier()('x', 1)", "bad argument #1 to 'call' (int expected, got string)")]
    [InlineData("return Calc.Names()[3]", "index 3 is outside the list (0 to 2)")]
    [InlineData("Calc.Numbers[0] = 'x'", "cannot be stored in an array")]
    [InlineData("return StringBuilder().Capacity", "StringBuilder.Capacity is not callable from scripts")]
    [InlineData("StringBuilder():Clear()", "StringBuilder.Clear is not callable from scripts")]
    [InlineData("Sample(1, 2, 3)", "no overload of Sample.New takes 3 arguments of those types")]
    public void ErrorsNameWhatWentWrong(string code, string message)
    {
        using var kit = new LuaTestKit();
        // Contains, not Equal: the rows leave out whatever surrounds the message, such as the
        // script's position.
        Assert.Contains(message, kit.ErrorOf(code));
    }

    /// <summary>
    /// Runs each expression under both trampolines and compares the outcomes with each other, not
    /// with a fixed answer, so a row can be added without working out its result. Successes,
    /// several results, nil arguments, long argument lists, errors and a call inside a coroutine
    /// are covered.
    /// </summary>
    [Theory]
    [InlineData("Calc.Add(2, 3)")]
    [InlineData("Sample():Add(4, 5, 'extra')")]
    [InlineData("Calc.Divide(7, 2)")]
    [InlineData("Calc.Count(1, nil, 'x')")]
    [InlineData("Calc.Pick(1, 2)")]
    [InlineData("Calc.Flip()")]
    [InlineData("Calc.Many(1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16, 17, 18, 19)")]
    [InlineData("Calc.Many(1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16, 17)")]
    [InlineData("Calc.Add('x', 1)")]
    [InlineData("Sample():Add(1)")]
    [InlineData("Sample.Add()")]
    [InlineData("Calc.Throw('boom')")]
    [InlineData("Calc.Pick(true)")]
    [InlineData("Sample(1, 2, 3)")]
    [InlineData("Calc.Multiplier()('x', 1)")]
    [InlineData("Sample().Invisible")]
    [InlineData("Sample('n').Name, Sample().Fixed, DerivedSample():Extra(), DerivedSample().Counter")]
    [InlineData("Sample().Broken")]
    [InlineData("Sample('a').Name, Point(1, 2):Sum(), Sample.New():Add(1, 1)")]
    [InlineData("Sample()[1]")]
    [InlineData("Sample()[Sample('key')]")]
    [InlineData("Calc.Names()[0], Calc.Names().Length")]
    [InlineData("Calc.Names()[5]")]
    [InlineData("coroutine.wrap(function() local v = Calc.Add(nil, 1) return v end)()")]
    public void NativeAndLuaTrampolinesAnswerAlike(string expression)
    {
        static string Outcome(LuaTestKit kit, string expression)
        {
            // The pcall turns an error into a result, so failures are compared by their text too.
            // Packing and unpacking up to r.n keeps nils that would otherwise cut the list short.
            // Calc.Add(2, 3) gives "True | 5". Both kits name the chunk "caller", so that
            // positions in the messages agree.
            var r = kit.Run($"return pcall(function()\n local r = table.pack({expression})\n return table.unpack(r, 1, r.n)\n end)", "caller");
            return string.Join(" | ", r.Select(v => v?.ToString() ?? "nil"));
        }
        using var native = new LuaTestKit();
        using var lua = new LuaTestKit(luaTrampolines: true);
        // Makes sure the option took effect; otherwise the comparison could set the native
        // trampoline against itself.
        Assert.False(lua.VM.NativeTrampolines);
        Assert.Equal(Outcome(lua, expression), Outcome(native, expression));
    }

    /// <summary>
    /// The statement stands on the second line of the chunk "caller", so the message has to begin
    /// with "caller:2:", the script's own line and not a place inside the trampoline. Sample(...)
    /// and Sample.New(...) must give the same text, as both construct a Sample.
    /// </summary>
    [Theory]
    [InlineData("Calc.Throw('disk full')", "caller:2: Calc.Throw: disk full")]
    [InlineData("Sample(1, 2, 3)", "caller:2: no overload of Sample.New takes 3 arguments")]
    [InlineData("Sample.New(1, 2, 3)", "caller:2: no overload of Sample.New takes 3 arguments")]
    [InlineData("Calc()", "caller:2: Calc cannot be constructed from scripts")]
    [InlineData("local v = Sample().Invisible", "caller:2: Sample.Invisible is not callable from scripts")]
    [InlineData("local v = Sample().Broken", "caller:2: Sample.Broken: no value yet")]
    [InlineData("Sample().Fixed = 2", "caller:2: Sample.Fixed is not writable from scripts")]
    public void ErrorsNameTheScriptsLineUnderEitherTrampoline(string statement, string message)
    {
        foreach (bool luaTrampolines in new[] { false, true })
        {
            using var kit = new LuaTestKit(luaTrampolines);
            var r = kit.Run($"local ok, e = pcall(function()\n {statement}\n end) return e", "caller");
            // The script returns e alone, so the message is r[0]. Some rows give only its
            // beginning, which StartsWith allows.
            Assert.StartsWith(message, (string)r[0]!);
        }
    }

    /// <summary>
    /// Holds with or without the native library: the kit must use it exactly when its file lies
    /// beside the test program, and fall back to the Lua trampoline when it does not.
    /// </summary>
    [Fact]
    public void TheNativeTrampolineIsUsedWhereItIsBuilt()
    {
        using var kit = new LuaTestKit();
        Assert.Equal(File.Exists(Path.Combine(AppContext.BaseDirectory, "libluatrampoline.so")), kit.VM.NativeTrampolines);
    }

    [Fact]
    public void ClrExceptionBecomesALuaErrorAtTheCallingLine()
    {
        using var kit = new LuaTestKit();
        var r = kit.Run("""
            local ok, e = pcall(function()
              Calc.Throw('disk full')
            end)
            local after = Calc.Add(1, 1)
            return ok, e, after
            """, "caller");
        Assert.Equal(false, r[0]);
        // Equal, not StartsWith: the error is the position, the member and the exception's
        // message, with no stack trace after them.
        Assert.Equal("caller:2: Calc.Throw: disk full", r[1]);
        Assert.Equal(2, r[2]);
    }
}
