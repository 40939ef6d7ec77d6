using Client.Library;
using Client.Library.Platform;
using Client.Tests.Binding;
using Engine;

namespace Client.Tests.Platform;

/// <summary>A world in temporary folders whose host is a fresh desktop stand-in, with a Lua VM for the scripts' side.</summary>
public abstract class HostTest : FolderTest
{
    protected readonly DesktopHost Host = new();
    protected readonly LuaTestKit Lua = new();

    protected HostTest() => HostPlatform.Current = Host;

    public override void Dispose()
    {
        Lua.Dispose();
        FrameLoop.Input = null;
        SysDelegate.showAlertView = null;
        base.Dispose();
    }
}
