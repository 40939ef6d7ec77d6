using System.Runtime.CompilerServices;
using Engine;

namespace Client.Library;

/// <summary>Makes the framework's components (and asset kinds) nameable in templates and by scripts as soon as the library loads.</summary>
internal static class FrameworkComponents
{
#pragma warning disable CA2255 // the registration must precede any template or script, whoever loads the library
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        ComponentTypes.RegisterAssembly(typeof(FrameworkComponents).Assembly);
        SpriteAsset.RegisterCodec();
    }
}
