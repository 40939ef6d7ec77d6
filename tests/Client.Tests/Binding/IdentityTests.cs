/*
 * Checks that values keep their identity when they cross between Lua and C#, and that delegates
 * and byte arrays arrive intact. IdentityTests sends objects, functions and tables over and back,
 * then compares them with rawequal in Lua or with Same and Equal in C#. DelegateAndBytesTests
 * hands Lua functions to C# code that calls them, and passes binary strings both ways. Most tests
 * put their steps into one Lua chunk and compare its list of results in a single assertion.
 */
using Client.Library.Binding;

namespace Client.Tests.Binding;

public class IdentityTests
{
    [Fact]
    public void SameClrObjectIsTheSameLuaValue()
    {
        using var kit = new LuaTestKit();
        var obj = new Sample("shared");
        kit.VM.Global["a"] = obj;
        kit.VM.Global["b"] = obj;
        var r = kit.Run("""
            local s = Sample()
            s.Other = s
            return rawequal(a, b), rawequal(s:Self(), s), rawequal(s.Other, s), a:Same(b), s:Same(Sample())
            """);
        Assert.Equal([true, true, true, true, false], r);
        // The way back matters as well: C# gets the very object it stored, not a copy or a
        // wrapper.
        Assert.Same(obj, kit.VM.Global["a"]);
    }

    [Fact]
    public void ObjectsDroppedByLuaAreReleasedAndKeptOnesStayIdentical()
    {
        using var kit = new LuaTestKit();
        // The global keep holds one object, while the 200 locals are garbage once the loop ends.
        // After a full collection just one object may still be counted as live.
        kit.Run("keep = Sample('kept') for i = 1, 200 do local s = Sample() end");
        kit.VM.FullCollect();
        Assert.Equal(1, kit.VM.LiveObjects);
        // Self returns the C# object, which must lead to the Lua value that survived the
        // collection and not to a new one.
        var r = kit.Run("local again = keep:Self() return rawequal(again, keep), again.Name");
        Assert.Equal([true, "kept"], r);
    }

    [Fact]
    public void SameLuaFunctionBecomesTheSameDelegateSoUnsubscribeMatches()
    {
        using var kit = new LuaTestKit();
        // Subscribing the same function twice still counts as one listener, and this relies on
        // both calls delivering an equal delegate. Fire(4) is recorded once, Fire(5) finds nobody
        // after the removal, and the new closure records -6, which leaves one listener and the
        // text 4,-6.
        var r = kit.Run("""
            local s = Sample()
            local got = {}
            local function listener(v) got[#got + 1] = v end
            s:Subscribe(listener)
            s:Subscribe(listener)
            local afterTwo = s.ListenerCount
            s:Fire(4)
            s:Unsubscribe(listener)
            s:Fire(5)
            s:Subscribe(function(v) got[#got + 1] = -v end)
            s:Fire(6)
            return afterTwo, s.ListenerCount, table.concat(got, ',')
            """);
        Assert.Equal([1, 1, "4,-6"], r);
    }

    [Fact]
    public void DelegateMadeFromLuaGoesBackAsTheSameFunction()
    {
        using var kit = new LuaTestKit();
        // Reading Stash must unwrap the delegate to the original function, or rawequal would see a
        // new value.
        var r = kit.Run("""
            local s = Sample()
            local function add(a, b) return a + b end
            s.Stash = add
            return rawequal(s.Stash, add), s:CallStash()
            """);
        Assert.Equal([true, 5], r);
    }

    [Fact]
    public void SameLuaTableComparesEqualOnTheClrSide()
    {
        using var kit = new LuaTestKit();
        // The two arguments of SameTable may arrive as separate handles, so equality has to depend
        // on the Lua table behind them. An equally empty but different table must not match.
        var r = kit.Run("""
            local s, t = Sample(), {}
            s.Stored = t
            return s:SameTable(t, t), s:SameTable(t, {}), rawequal(s.Stored, t)
            """);
        Assert.Equal([true, false, true], r);
        var first = (LuaTable)kit.Eval("_G")!;
        Assert.Equal(kit.VM.Global, first);
        // Equal handles need equal hash codes, or they would be lost as dictionary keys.
        Assert.Equal(kit.VM.Global.GetHashCode(), first.GetHashCode());
    }

    [Fact]
    public void EventsTakeLuaFunctionsAndMatchOnRemove()
    {
        using var kit = new LuaTestKit();
        // The first raise adds 2. After the removal the raise with 10 must add nothing, so n stays
        // at 2.
        var r = kit.Run("""
            local s, n = Sample(), 0
            local function on(v) n = n + v end
            s:add_Changed(on)
            s:RaiseChanged(2)
            s:remove_Changed(on)
            s:RaiseChanged(10)
            return n
            """);
        Assert.Equal([2], r);
    }
}

public class DelegateAndBytesTests
{
    [Fact]
    public void LuaFunctionsServeDelegatesOfEveryShape()
    {
        using var kit = new LuaTestKit();
        var r = kit.Run("""
            local s, ran, sent = Sample(), false, nil
            s:Run(function() ran = true end)
            local text = s:Render(function(t, n) return t:rep(n) end)
            local yes = s:Test(function(item) return item == 3 end, 3)
            local no = s:Test(function(item) return item == 3 end, 4)
            s:Send(function(info) sent = info end, 'payload')
            local product = s:Apply(function(a, b) return a * b end)
            return ran, text, yes, no, sent, product
            """);
        Assert.Equal([true, "ababab", true, false, "payload", 42], r);
    }

    /// <summary>
    /// The cases with math.type check the number's subtype as well as its value: an int arrives as
    /// a Lua integer and a fraction as a float. The Server case reads the second byte as 255, which
    /// shows that bytes are not decoded as text.
    /// </summary>
    [Theory]
    [InlineData("Action", "function() got = 'called' end", "called")]
    [InlineData("Bool", "function(v) got = tostring(v) end", "true")]
    [InlineData("Int", "function(v) got = math.type(v) .. v end", "integer-7")]
    [InlineData("Text", "function(t) got = t end", "text")]
    [InlineData("Message", "function(m) got = m end", "{\"msg\":1}")]
    [InlineData("Progress", "function(p) got = math.type(p) .. p end", "float0.25")]
    [InlineData("Bus", "function(info) got = info.Name end", "payload")]
    [InlineData("Server", "function(b) got = type(b) .. #b .. ':' .. b:byte(2) end", "string2:255")]
    [InlineData("Http", "function(p) got = #p.bytes end", "3")]
    public void LuaFunctionsServeTheFrameworksCallbackTypes(string member, string function, string expected)
    {
        using var kit = new LuaTestKit();
        // The callback writes to the local got, which is read right after the call, so it must
        // have run before the C# method returned.
        Assert.Equal(expected, kit.Run($"local got SharedCallbacks.{member}({function}) return tostring(got)")[0]);
    }

    [Fact]
    public void LuaErrorInsideADelegateIsLoggedAndTheClrCallerGoesOn()
    {
        using var kit = new LuaTestKit();
        using var log = Engine.Log.Capture();
        var r = kit.Run("""
            local s = Sample()
            s:Run(function()
              error('inside callback')
            end)
            return s:Apply(function() return nil end)
            """, "cbchunk");
        // The script goes on after the failed Run, and the nil returned to Apply turns into 0, the
        // default of its number type.
        Assert.Equal([0], r);
        Assert.Contains(log.Errors, e => e.Contains("cbchunk:3: inside callback") && e.Contains("stack traceback"));
    }

    /// <summary>
    /// The first case sends the bytes a, 0, b, 0 and expects 0, b, 0, a. A conversion that stopped
    /// at the first zero would lose data and give the wrong length.
    /// </summary>
    [Theory]
    [InlineData("a\\0b\\0", "\0b\0a")]
    [InlineData("", "")]
    [InlineData("\\255\\0\\1", "\u0001\0\u00ff")]
    public void ByteArraysTravelAsLuaStringsWithZeroBytes(string luaLiteral, string reversed)
    {
        using var kit = new LuaTestKit();
        var r = kit.Run($"local b = Calc.Reverse('{luaLiteral}') return type(b), #b, Calc.ByteLength(b), b");
        Assert.Equal("string", r[0]);
        Assert.Equal(reversed.Length, Convert.ToInt32(r[1]));
        Assert.Equal(reversed.Length, Convert.ToInt32(r[2]));
        var f = (LuaFunction)kit.Eval("function(b) return b end")!;
        // Each character in these strings is at most U+00FF, so the cast keeps its value and the
        // string can stand for the raw bytes.
        byte[] bytes = [.. reversed.Select(c => (byte)c)];
        Assert.True(f.Call(bytes, out byte[] back));
        Assert.Equal(bytes, back);
    }

    /// <summary>
    /// Nil must stay distinct from an empty string, whose ByteLength is 0 in the test above.
    /// </summary>
    [Fact]
    public void NilForBytesIsNull()
    {
        using var kit = new LuaTestKit();
        Assert.Equal(-1, kit.Eval("Calc.ByteLength(nil)"));
    }
}
