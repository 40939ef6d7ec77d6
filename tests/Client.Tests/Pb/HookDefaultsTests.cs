/*
 * Checks the user callbacks that run during pb.decode and pb.encode, and the tables that supply
 * default values and metatables. Hooks and defaults are registered per type name inside one VM,
 * and hooks take effect only after the matching pb.option call. Each test therefore uses its own
 * PbLua and runs one script whose steps build on each other, so their order matters. A failing
 * assert in the script surfaces through Lua.Run.
 */
namespace Client.Tests.Pb;

/// <summary>Decode and encode hooks, and the defaults tables with their "*map" / "*array" kin.</summary>
public class HookDefaultsTests
{
    [Fact]
    public void DecodeHooksRunOnlyWhenEnabledAndMayReplaceTheTable()
    {
        using var lua = new PbLua();
        // The count of 4 is one call for inner, two for inners and one for the map value under k.
        // A hook that returns nothing keeps the table, with any edits made to it; a returned value
        // takes its place, so x values 1 to 4 become 10, 20, 30 and 40. Calling pb.hook with a
        // name alone reads the current hook, and setting one returns the previous.
        lua.Run("""
            local data = pb.encode("pbtest.All3", { inner = { x = 1 }, inners = { { x = 2 }, { x = 3 } }, str_msg = { k = { x = 4 } } })
            local seen = 0
            assert(pb.hook("pbtest.Inner", function(t) seen = seen + 1; t.tagged = true end) == nil)
            local t = pb.decode("pbtest.All3", data)
            assert(seen == 0 and t.inner.tagged == nil)

            pb.option "enable_hooks"
            t = pb.decode("pbtest.All3", data)
            assert(seen == 4 and t.inner.tagged and t.inners[2].tagged and t.str_msg.k.tagged)

            local old = pb.hook("pbtest.Inner", function(t) return t.x * 10 end)
            assert(type(old) == "function" and pb.hook("pbtest.Inner") ~= old)
            t = pb.decode("pbtest.All3", data)
            check_eq({ t.inner, t.inners[1], t.inners[2], t.str_msg.k }, { 10, 20, 30, 40 })

            -- Enum hooks see the decoded name; the top-level message's hook runs too.
            pb.hook("pbtest.Mood", function(v) return v:lower() end)
            pb.hook("pbtest.All3", function(t) t.top = true end)
            t = pb.decode("pbtest.All3", pb.encode("pbtest.All3", { mood = "SAD" }))
            assert(t.mood == "sad" and t.top)

            pb.option "disable_hooks"
            assert(pb.decode("pbtest.All3", data).inner.x == 1)
            """);
    }

    [Fact]
    public void EncodeHooksReplaceTheValueBeforeEncoding()
    {
        using var lua = new PbLua();
        // The message is not encodable as it stands, since inner is a number and "cheerful" is no
        // enum name, so the first pcall has to fail while encode hooks are off. A hook returning
        // nil leaves the value in use, which is why { x = 7 } passes through. The last hook edits
        // the table in place and returns nothing, turning 1 and 2 into 2 and 3.
        lua.Run("""
            pb.encode_hook("pbtest.Inner", function(v) if type(v) == "number" then return { x = v } end end)
            pb.encode_hook("pbtest.Mood", function(v) if v == "cheerful" then return "HAPPY" end end)
            local msg = { inner = 5, inners = { 6, { x = 7 } }, mood = "cheerful" }
            assert(not pcall(pb.encode, "pbtest.All3", msg))
            pb.option "enable_enchooks"
            local t = pb.decode("pbtest.All3", pb.encode("pbtest.All3", msg))
            assert(t.inner.x == 5 and t.inners[1].x == 6 and t.inners[2].x == 7 and t.mood == "HAPPY")
            -- A hook that edits a map while it is being encoded is harmless.
            pb.encode_hook("pbtest.Inner", function(v) v.x = (v.x or 0) + 1 end)
            t = pb.decode("pbtest.All3", pb.encode("pbtest.All3", { str_msg = { a = { x = 1 }, b = { x = 2 } } }))
            assert(t.str_msg.a.x == 2 and t.str_msg.b.x == 3)
            """);
    }

    [Fact]
    public void HookErrorsAndNestedCallsGoThroughCleanly()
    {
        using var lua = new PbLua();
        // The first hook calls encode and decode while an outer decode is still running, so
        // neither may rely on state that a nested call overwrites. The boom check compares
        // identity: the very table the hook raised must arrive, not a text made from it.
        var r = lua.Run("""
            pb.option "enable_hooks"
            pb.hook("pbtest.Inner", function(t)
              -- A hook may encode and decode itself.
              t.copy = pb.decode("pbtest.All3.Nested.Deep", pb.encode("pbtest.All3.Nested.Deep", { level = t.x }))
            end)
            local t = pb.decode("pbtest.All3", pb.encode("pbtest.All3", { inners = { { x = 1 }, { x = 2 } } }))
            assert(t.inners[2].copy.level == 2)
            -- The hook's own error value comes through unchanged.
            local boom = { "hook failed" }
            pb.hook("pbtest.Inner", function() error(boom) end)
            local ok, err = pcall(pb.decode, "pbtest.All3", pb.encode("pbtest.All3", { inner = { x = 1 } }))
            assert(err == boom)
            pb.hook("pbtest.Inner", function() error("hook failed") end)
            ok, err = pcall(pb.decode, "pbtest.All3", pb.encode("pbtest.All3", { inner = { x = 1 } }))
            pb.hook("pbtest.Inner", function() coroutine.yield() end)
            local co = coroutine.wrap(function() return pcall(pb.decode, "pbtest.Inner", "\8\1") end)
            local ok2, err2 = co()
            return ok, err, ok2, err2
            """);
        Assert.Equal(false, r[0]);
        // Lua adds the position itself when error is given a string, so the prefix points into the
        // hook's own script.
        Assert.Matches(@"^\[string ""\?""\]:\d+: hook failed$", (string)r[1]!);
        Assert.Equal(false, r[2]);
        // A hook cannot yield out of a running decode; the attempt must turn into an ordinary
        // error that pcall catches inside the coroutine.
        Assert.Contains("yield", (string)r[3]!);
    }

    [Fact]
    public void DefaultsTablesCanBeReadChangedAndCleared()
    {
        using var lua = new PbLua();
        // The same table is returned on each call, so editing d.s changes later decodes. Passing a
        // new table replaces the contents of d but keeps its identity, which is why the result
        // equals d and only i = 1 remains. Passing nil brings back the declared defaults, so s
        // reads "hi" again. Both ways of supplying defaults, copied values and a metatable, must
        // follow these changes.
        lua.Run("""
            local d = pb.defaults("pbtest.Defaults2")
            check_eq(d, { i = -7, u = -1, s = "hi", b = "\1\2", c = "GREEN", flag = true, d = 1.5, inf = math.huge })
            assert(pb.defaults("pbtest.Defaults2") == d)
            check_eq(pb.defaults("pbtest.Scalars3").f_enum, "MOOD_NONE")

            pb.option "use_default_values"
            d.s = "changed"
            assert(pb.decode("pbtest.Defaults2", "").s == "changed")

            assert(pb.defaults("pbtest.Defaults2", { i = 1 }) == d)
            check_eq(pb.decode("pbtest.Defaults2", ""), { i = 1 })
            pb.option "use_default_metatable"
            assert(pb.decode("pbtest.Defaults2", "").i == 1)

            pb.defaults("pbtest.Defaults2", nil)
            assert(pb.decode("pbtest.Defaults2", "").s == "hi")
            pb.option "use_default_values"
            assert(pb.decode("pbtest.Defaults2", "").s == "hi")
            assert(not pcall(pb.defaults, "pbtest.Nope"))
            """);
    }

    [Fact]
    public void MapAndArrayMetatablesAreSetOnDecodedContainers()
    {
        using var lua = new PbLua();
        // Setting a metatable returns the earlier one, nil on the first call. With
        // decode_default_array on, absent fields become empty containers, and these need the
        // metatable as well as the filled ones. Clearing "*array" affects later decodes.
        lua.Run("""
            local amt, mmt = { kind = "array" }, { kind = "map" }
            assert(pb.defaults("*array", amt) == nil)
            pb.defaults("*map", mmt)
            assert(pb.defaults("*array") == amt)
            local t = pb.decode("pbtest.All3", pb.encode("pbtest.All3", { names = { "a" }, packed_ints = { 1, 2 }, str_int = { k = 1 } }))
            assert(getmetatable(t.names) == amt and getmetatable(t.packed_ints) == amt and getmetatable(t.str_int) == mmt)
            pb.option "decode_default_array"
            t = pb.decode("pbtest.All3", "")
            assert(getmetatable(t.moods) == amt and getmetatable(t.long_str) == mmt)
            pb.defaults("*array", nil)
            assert(getmetatable(pb.decode("pbtest.All3", "").moods) == nil)
            """);
    }
}
