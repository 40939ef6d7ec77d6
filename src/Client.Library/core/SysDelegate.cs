namespace Client.Library;

/// <summary>A two-button message box.</summary>
public delegate void ShowAlertViewDelegate(string title, string content, string suretitle, ActionDelegate? OnSureClickMethod, string canceltitle, ActionDelegate? OnCancelClickMethod);

/// <summary>A one-button message box.</summary>
public delegate void ShowWarningDelegate(string title, string content, string suretitle, ActionDelegate? OnSureClickMethod);

/// <summary>Starts a POST of <paramref name="req"/> with the given headers.</summary>
public delegate AbstractWWWAdapter postDelegate(string url, byte[] req, Dictionary<string, string> headers);

/// <summary>
/// Hooks through which subsystems that must not know each other call one another. Each is
/// empty until its owner installs it; callers skip an empty hook.
/// </summary>
public static class SysDelegate
{
    /// <summary>Installed by the message boxes.</summary>
    public static ShowAlertViewDelegate? showAlertView;
    /// <summary>Installed by the message boxes.</summary>
    public static ShowWarningDelegate? showWarning;
    /// <summary>Installed by the busy indicator.</summary>
    public static ActionDelegate? showLoading;
    /// <summary>Installed by the busy indicator.</summary>
    public static ActionDelegate? hideLoading;
    public static ActionDelegate? hideLoadAll;
    /// <summary>Installed by the busy indicator; called when an asset caching begins.</summary>
    public static ActionDelegate? showLoadCollider;
    /// <summary>Installed by the busy indicator; called when that caching ends.</summary>
    public static ActionDelegate? hideLoadCollider;
    /// <summary>Installed by the boot task with the web-request adapter's post.</summary>
    public static postDelegate? wwwPost;
    public static progressDelegate? loadingProgress;
}
