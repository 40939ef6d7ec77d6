/*
 * Registers the protobuf modules with the VM's state, path resolver and streams.
 */
using Client.Library.Pb;

namespace Client.Library.Binding;

internal static partial class BuiltInModules
{
    static partial void RegisterProtobuf(ScriptVM vm) => PbModules.Register(vm.State, vm.ResolveScriptPath, vm.StandardStreams);
}
