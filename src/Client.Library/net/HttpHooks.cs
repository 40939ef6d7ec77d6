namespace Client.Library.Net;

/// <summary>
/// What the request channels need from the localization, the toast layer and the host bridge.
/// Each is empty until its owner installs it; the channels then fall back as noted.
/// </summary>
public static class HttpHooks
{
    /// <summary>Turns a text key into the player's language; without it a key stands for itself.</summary>
    public static Func<string, string?>? Localize { get; set; } = DefaultLocalize;

    /// <summary>The language in force, read when the language changes; without it the main channel keeps its own.</summary>
    public static Func<string?>? CurrentLanguage { get; set; } = DefaultLanguage;

    // The localization script's own function: while it is not loaded a key stands for itself.
    private static string? DefaultLocalize(string key) => LocalizationHelper.instance.localizeHelper?.Invoke(key);

    private static string? DefaultLanguage() => LocalizationHelper.instance.Language;

    /// <summary>Shows a toast of a kind (0 hint, 1 warning, 2 error) on the toast layer; without it the text goes to the log.</summary>
    public static Action<string, int>? ShowHint { get; set; } = DefaultShowHint;

    private static void DefaultShowHint(string text, int kind) => UI.HintUILayer.instance.ShowHintBox(text, kind);

    /// <summary>The host's advertising parameter for the "googleParam" header; without it the header is left out.</summary>
    public static Func<string?>? GoogleParam { get; set; }

    public static string LocalizedText(string key) => Localize?.Invoke(key) ?? key;

    /// <summary>Puts every hook back to its default (tests, relaunch of a host).</summary>
    public static void Reset()
    {
        Localize = DefaultLocalize;
        CurrentLanguage = DefaultLanguage;
        ShowHint = DefaultShowHint;
        GoogleParam = null;
    }
}
