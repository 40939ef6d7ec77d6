namespace Engine;

/// <summary>
/// The system clipboard's text. The window backend connects the real one; without a window an
/// in-process text stands in, so copy and paste still pair up in tests.
/// </summary>
public static class Clipboard
{
    private static string _local = "";

    public static Func<string>? Reader { get; set; }
    public static Action<string>? Writer { get; set; }

    public static string text
    {
        get => Reader != null ? Reader() ?? "" : _local;
        set
        {
            value ??= "";
            if (Writer != null) Writer(value);
            else _local = value;
        }
    }

    internal static void Reset()
    {
        _local = "";
        Reader = null;
        Writer = null;
    }
}
