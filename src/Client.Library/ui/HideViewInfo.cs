namespace Client.Library.UI;

/// <summary>The views that were deactivated when a view was shown with hide-same-module-views.</summary>
public sealed class HideViewInfo(string showViewName)
{
    public string showViewName = showViewName;
    public readonly List<string> hideNames = [];
}
