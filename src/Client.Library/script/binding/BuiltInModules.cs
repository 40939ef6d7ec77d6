namespace Client.Library.Binding;

/// <summary>The modules every VM offers through package.preload.</summary>
internal static partial class BuiltInModules
{
    public static void Register(ScriptVM vm) => RegisterProtobuf(vm);

    /// <summary>The "pb" family ("pb", "pb.io", "pb.conv", "pb.buffer", "pb.slice"); implemented next to those
    /// modules as <c>PbModules.Register(vm.State, vm.ResolveScriptPath)</c>.</summary>
    static partial void RegisterProtobuf(ScriptVM vm);
}
