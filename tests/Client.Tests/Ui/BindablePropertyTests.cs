/*
 * Exercises BindableProperty both from C# and from Lua, where a global p holds the property so
 * that assignments cross the script bridge. The declared type given to the constructor decides
 * when a type mismatch is logged. Failures show in two ways: a mismatch goes to the engine log,
 * read through Logs.Errors, while a nil assignment raises an error in the script. The tests cover
 * assignment, listeners, number conversion and typed reads.
 */
using Client.Library.Binding;
using Client.Library.UI;
using Client.Tests.Script;

namespace Client.Tests.Ui;

/// <summary>A bindable value as the scripts use it: type checks with their logged texts, notifications, numbers.</summary>
[Collection(EngineLogCollection.Name)]
public sealed class BindablePropertyTests : ScriptTest
{
    /// <summary>
    /// {0} takes the full type name of the assigned value and {1} that of the declared type, so
    /// Int32 into a string property reads "System.Int32 ... System.String".
    /// </summary>
    private const string Mismatch = "赋值类型错误！将{0}类型的值赋给了{1}";

    /// <summary>
    /// Each row holds the declared type, a Lua expression and the exact error expected, or null
    /// where nothing may be logged.
    /// </summary>
    public static TheoryData<Type, string, string?> Assignments => new()
    {
        // Lua integers cross as int, floats as double, strings as string, tables as LuaTable.
        { typeof(int), "3", null },
        { typeof(int), "2.5", null },             // two value types never mismatch
        { typeof(long), "3", null },
        { typeof(float), "3", null },
        { typeof(double), "2.5", null },
        { typeof(string), "'x'", null },
        { typeof(object), "{}", null },
        { typeof(LuaTable), "{}", null },
        { typeof(string), "3", string.Format(Mismatch, "System.Int32", "System.String") },
        { typeof(string), "2.5", string.Format(Mismatch, "System.Double", "System.String") },
        { typeof(int), "'x'", string.Format(Mismatch, "System.String", "System.Int32") },
        { typeof(string), "{}", string.Format(Mismatch, "Client.Library.Binding.LuaTable", "System.String") },
        { typeof(ViewModelBase), "'x'", string.Format(Mismatch, "System.String", "Client.Library.UI.ViewModelBase") },
    };

    [Theory]
    [MemberData(nameof(Assignments))]
    public void AValueOfAnotherTypeIsLoggedAndStoredAllTheSame(Type declared, string value, string? logged)
    {
        // The assignment must run as script so that the value arrives with the type the Lua bridge
        // gives it, which the expected text names.
        Lua.Global["p"] = new BindableProperty(declared);
        Eval($"p.Value = {value}");
        if (logged == null) Assert.DoesNotContain(Logs.Errors, e => e.StartsWith("赋值类型错误"));
        else Assert.Contains(logged, Logs.Errors);
        // Holds for the mismatch rows too: the check only logs, and the value is kept.
        Assert.NotNull(((BindableProperty)Lua.Global["p"]!).Value);
    }

    /// <summary>
    /// The listener is added twice yet heard once per change, and the repeated 1 is silent. The
    /// five entries are nil&gt;1, 1&gt;2, then 2&gt;2 for Sync, Reset(2) and Reset(nil). Reset(nil)
    /// therefore notifies but leaves 2 in place, whereas assigning nil to Value raises, which pcall
    /// turns into ok = false.
    /// </summary>
    [Fact]
    public void ListenersHearEachChangeOnceSyncAndResetAlwaysAndNilIsRefused()
    {
        Eval("""
            heard = {}
            function listen(prop, old, new) heard[#heard + 1] = tostring(old) .. ">" .. tostring(new) end
            """);
        var p = new BindableProperty(typeof(int));
        Lua.Global["p"] = p;
        Eval("""
            p:AddListener(listen) p:AddListener(listen)
            p.Value = 1 p.Value = 1 p.Value = 2
            p:Sync() p:Reset(2) p:Reset(nil)
            ok, err = pcall(function() p.Value = nil end)
            """);
        var heard = (LuaTable)Lua.Global["heard"]!;
        Assert.Equal(["nil>1", "1>2", "2>2", "2>2", "2>2"], Enumerable.Range(1, (int)heard.Length).Select(i => (string)heard[i]!));
        Assert.Equal(false, Lua.Global["ok"]);
        Assert.Equal(2, p.Value);

        Eval("p:RemoveListener(listen) p.Value = 3");
        // Still five entries after Value became 3, so one RemoveListener undoes both AddListener
        // calls.
        Assert.Equal(5, heard.Length);
        Assert.Equal("3", Eval("return p:ToString()"));
        Assert.Equal("null", new BindableProperty(typeof(int)).ToString());
    }

    [Theory]
    [InlineData(typeof(int), 2.5, 2, 2L, 2.5f)]
    [InlineData(typeof(int), 3.5, 4, 4L, 3.5f)]
    [InlineData(typeof(long), 7, 7, 7L, 7f)]
    [InlineData(typeof(string), "9", 0, 0L, 0f)]   // a reference type gives 0
    public void NumbersConvertRoundingHalvesToEven(Type declared, object value, int i, long l, float f)
    {
        var p = new BindableProperty(declared);
        // Before any value is set, each number getter gives 0 and does not throw.
        Assert.Equal((0, 0L, 0f), (p.GetInt(), p.GetLong(), p.GetFloat()));
        p.Value = value;
        Assert.Equal((i, l, f), (p.GetInt(), p.GetLong(), p.GetFloat()));
        // For the numeric rows "value as string" is null, so GetString must give null there and
        // not a formatted number.
        Assert.Equal(value as string, p.GetString());
    }

    [Fact]
    public void AScriptMakesOneWithARegisteredTypeAndReadsItBack()
    {
        var got = (LuaTable)Eval("""
            local p = BindableProperty(typeof(ViewModelBase))
            local model = ViewModelBase("NoScript")
            local before = p:ToString()
            p.Value = model
            return { rawequal(p.Value, model), before, p:GetInt() }
            """)!;
        Assert.Equal(new object?[] { true, "null", 0 }, new[] { got[1], got[2], got[3] });
        Assert.DoesNotContain(Logs.Errors, e => e.StartsWith("赋值类型错误"));
    }

    [Fact]
    public void GetValueOfAnotherTypeLogsAndGivesTheDefault()
    {
        var p = new BindableProperty(typeof(int)) { Value = 5 };
        Assert.Equal(5, p.GetValue<int>());
        Assert.Null(p.GetValue<string>());
        Assert.Contains(Logs.Errors, e => e.Contains("类型不对!应该是System.Int32,取的却是System.String"));
    }
}
