/*
 * Tests the record types through which scripts handle vectors, quaternions and colours. Short Lua
 * snippets create records, read and write their fields, and return numbers that Values converts
 * for comparison. The last test passes engine values into a script, turns them into records and
 * back there, and checks that nothing was lost on the way.
 */
using System.Numerics;
using Client.Library;
using Client.Library.Scripting;
using Engine;

namespace Client.Tests.Script;

/// <summary>The value records as the scripts make, read and convert them.</summary>
public class ValueRecordTests : ScriptTest
{
    private double[] Values(string code)
    {
        // A failing script ends the test here with the VM's own error text, before results is
        // used.
        Assert.True(Lua.VM.DoString(code, "records", null, out var results), Lua.VM.LastError?.ToString());
        return results.Select(Convert.ToDouble).ToArray();
    }

    /// <summary>
    /// With three arguments a colour gets full alpha, 1 or 255. Without arguments all fields are
    /// zero, alpha included, and a new quaternion is all zeros rather than the identity.
    /// </summary>
    [Theory]
    [InlineData("local v = Vector2ForLua.CreateVector2ForLua() return v.x, v.y", new[] { 0.0, 0 })]
    [InlineData("local v = Vector3ForLua.CreateVector3ForLua(1, 2, 3) return v.x, v.y, v.z", new[] { 1.0, 2, 3 })]
    [InlineData("local v = Vector4ForLua.CreateVector4ForLua(1, 2, 3, 4) return v.x, v.y, v.z, v.w", new[] { 1.0, 2, 3, 4 })]
    [InlineData("local q = QuaternionForLua.CreateQuaternionForLua() return q.x, q.y, q.z, q.w", new[] { 0.0, 0, 0, 0 })]
    [InlineData("local c = ColorForLua.CreateColorForLua(0.5, 0.25, 1) return c.r, c.g, c.b, c.a", new[] { 0.5, 0.25, 1, 1 })]
    [InlineData("local c = ColorForLua.CreateColorForLua(0.5, 0.25, 1, 0.75) return c.r, c.g, c.b, c.a", new[] { 0.5, 0.25, 1, 0.75 })]
    [InlineData("local c = Color32ForLua.CreateColor32ForLua(1, 2, 3) return c.r, c.g, c.b, c.a", new[] { 1.0, 2, 3, 255 })]
    [InlineData("local c = Color32ForLua.CreateColor32ForLua() return c.r, c.g, c.b, c.a", new[] { 0.0, 0, 0, 0 })]
    [InlineData("local v = Vector3ForLua.CreateVector3ForLua() v.x = 4 v.z = -1 return v.x, v.y, v.z", new[] { 4.0, 0, -1 })]
    public void CreatorsFillTheFieldsAndScriptsWriteThem(string code, double[] expected) =>
        Assert.Equal(expected, Values(code));

    [Fact]
    public void AColourPairStartsWithoutColours()
    {
        // Both members start as nil, so a script must assign a colour before it reads p.ca.r.
        Assert.Equal(true, Eval("local p = Color2ForLua.CreateColor2ForLua() return p.ca == nil and p.cb == nil"));
        Assert.Equal(0.5, Eval("""
            local p = Color2ForLua.CreateColor2ForLua()
            p.ca = ColorForLua.CreateColorForLua(0.5, 0, 0)
            return p.ca.r
            """));
    }

    [Fact]
    public void EngineValuesGoThroughTheRecordsAndComeBackTheSame()
    {
        var values = new object[]
        {
            new Vector2(1.5f, -2), new Vector3(1, 2, 3), new Vector4(1, 2, 3, 4), new Quaternion(0.1f, 0.2f, 0.3f, 0.9f),
            new Color(0.1f, 0.2f, 0.3f, 0.4f), new Color32(10, 20, 30, 40),
        };
        var env = LuaEnvironment.Create(new object());
        // The script sees the C# array itself, so it indexes from 0 and not from 1 as in a Lua
        // table.
        env["values"] = values;
        // Every line makes a record from an engine value and converts it back, so the script
        // returns six engine values.
        Script("convert.lua", """
            return Vector2ForLua.CreateVector2ForLua(values[0]):ToVector2(),
                Vector3ForLua.CreateVector3ForLua(values[1]):ToVector3(),
                Vector4ForLua.CreateVector4ForLua(values[2]):ToVector4(),
                QuaternionForLua.CreateQuaternionForLua(values[3]):ToQuaternion(),
                ColorForLua.CreateColorForLua(values[4]):ToColor(),
                Color32ForLua.CreateColor32ForLua(values[5]):ToColor32()
            """);
        object?[]? back = null;

        // The results are read right after this call, so the callback must have run before it
        // returns; otherwise back would still be null.
        Lua.loadFile(env, "convert.lua", (_, results) => back = results, "convert");

        // An engine value reaches a script as a new record of the same fields.
        Assert.Equal(values, back!.Select(r => r switch
        {
            Vector2ForLua v => (object)v.ToVector2(), Vector3ForLua v => v.ToVector3(), Vector4ForLua v => v.ToVector4(),
            QuaternionForLua q => q.ToQuaternion(), ColorForLua c => c.ToColor(), Color32ForLua c => c.ToColor32(), _ => r!,
        }));
    }
}
