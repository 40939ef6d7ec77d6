namespace Engine;

/// <summary>The sorting layers, back to front. Unknown names sort as "Default".</summary>
public static class SortingLayer
{
    private static readonly string[] Names = ["Default", "UILayer", "HintLayer", "WarnLayer", "GuideLayer"];

    public static IReadOnlyList<string> layers => Names;

    /// <summary>The layer's place from the back (0 for "Default"); -1 for an unknown name.</summary>
    public static int IndexOf(string? name) => name == null ? -1 : Array.IndexOf(Names, name);

    /// <summary>Sort value of a layer: its place from the back, 0 for unknown names.</summary>
    public static int GetLayerValueFromName(string? name) => Math.Max(0, IndexOf(name));

    public static bool Exists(string? name) => IndexOf(name) >= 0;
}
