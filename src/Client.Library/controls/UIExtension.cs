using System.Globalization;
using Engine;

namespace Client.Library;

/// <summary>Small text helpers for the screens.</summary>
public static class UIExtension
{
    /// <summary>"count/requirement", red while the requirement is not met, else black.</summary>
    public static void SetItemCount(Text text, int count, int requirement)
    {
        text.text = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", count, requirement);
        text.color = count < requirement ? new Color(1, 0, 0, 1) : new Color(0, 0, 0, 1);
    }
}
