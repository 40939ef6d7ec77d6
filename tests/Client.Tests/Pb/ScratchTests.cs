/*
 * Round-trips one small message through the Lua module, pins its wire bytes, where 150 becomes the
 * varint 96 01, and expects an error for a wrongly typed x.
 */
namespace Client.Tests.Pb;

public class ScratchTests
{
    [Fact]
    public void Smoke()
    {
        using var lua = new PbLua();
        var r = lua.Run("""
            local b = pb.encode("pbtest.Inner", { x = 150, label = "hi" })
            local t = pb.decode(".pbtest.Inner", b)
            return pb.tohex(b), t.x, t.label
            """);
        Assert.Equal("08 96 01 12 02 68 69", r[0]);
        Assert.Equal(150L, r[1]);
        Assert.Equal("hi", r[2]);
        Assert.Contains("x", lua.Error("pb.encode('pbtest.Inner', { x = 'no' })"));
    }
}
