using KeraLua;

namespace Client.Library.Pb;

/// <summary>
/// The protobuf modules for scripts: "pb", "pb.io", "pb.conv", "pb.buffer" and "pb.slice",
/// registered in package.preload so that a script's require finds them without a search path.
/// </summary>
public static class PbModules
{
    /// <summary>
    /// Registers the modules in the VM. <paramref name="resolveScriptPath"/> maps a path that a
    /// script gives to pb.io to a full path, or null to refuse it (the call then returns nil and a message).
    /// With <paramref name="standardStreams"/> (the command-line runner) pb.io.read() reads standard input
    /// and pb.io.write standard output; without (the game) both take a file name first.
    /// </summary>
    public static void Register(Lua state, Func<string, string?> resolveScriptPath, bool standardStreams = false)
    {
        ArgumentNullException.ThrowIfNull(state);
        ArgumentNullException.ThrowIfNull(resolveScriptPath);
        PbContext.Create(state.Handle, resolveScriptPath, standardStreams);
    }
}
