using System.Globalization;

namespace Client.Library;

/// <summary>A dotted resource version of up to four numbers (main.sub.macro.res).</summary>
public sealed class VersionItem : IComparable<VersionItem>
{
    public int mainVersion;
    public int subVersion;
    public int macroVersion;
    public int resVersion;

    /// <summary>
    /// Reads up to four "."-separated decimal parts; missing parts stay 0. A part that is not a
    /// 32-bit decimal counts as 0 and is logged: a bad stored or packaged text never stops the start.
    /// </summary>
    public static VersionItem createVersion(string? text)
    {
        var v = new VersionItem();
        var parts = (text ?? "").Split('.');
        for (int i = 0; i < parts.Length && i < 4; i++)
        {
            if (!int.TryParse(parts[i], NumberStyles.None, CultureInfo.InvariantCulture, out var n))
            {
                if (parts[i].Length > 0 || parts.Length > 1)
                    Engine.Log.Warning("version text \"" + text + "\": part " + (i + 1) + " is not a number, read as 0");
                n = 0;
            }
            switch (i)
            {
                case 0: v.mainVersion = n; break;
                case 1: v.subVersion = n; break;
                case 2: v.macroVersion = n; break;
                default: v.resVersion = n; break;
            }
        }
        return v;
    }

    /// <summary>1 when this version is greater, -1 when smaller, 0 when all four parts are equal.</summary>
    public int compareTo(VersionItem other)
    {
        int c = mainVersion.CompareTo(other.mainVersion);
        if (c == 0) c = subVersion.CompareTo(other.subVersion);
        if (c == 0) c = macroVersion.CompareTo(other.macroVersion);
        if (c == 0) c = resVersion.CompareTo(other.resVersion);
        return Math.Sign(c);
    }

    public int CompareTo(VersionItem? other) => other == null ? 1 : compareTo(other);

    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"{mainVersion}.{subVersion}.{macroVersion}.{resVersion}");
}
