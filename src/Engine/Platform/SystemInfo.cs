using System.Globalization;
using System.Runtime.InteropServices;
using System.Security.Cryptography;

namespace Engine;

/// <summary>
/// What the program knows of the device: the system language, a stable device id, model, name
/// and operating-system texts, and the memory size. Each can be set, for tests and for a player
/// that pretends to be another device.
/// </summary>
public static class SystemInfo
{
    /// <summary>Preference key of the generated device id.</summary>
    internal const string DeviceIdKey = "engine.deviceUniqueIdentifier";

    private static readonly object Gate = new();
    private static SystemLanguage? _language;
    private static string? _model, _name, _os;
    private static int? _memory;

    /// <summary>From the user-interface culture of the process unless set.</summary>
    public static SystemLanguage systemLanguage
    {
        get => _language ?? SystemLanguages.FromCulture(CultureInfo.CurrentUICulture);
        set => _language = value;
    }

    /// <summary>The language of a culture name such as "zh-CN" or "en-US".</summary>
    public static SystemLanguage LanguageOf(string cultureName) =>
        SystemLanguages.FromCulture(CultureInfo.GetCultureInfo(cultureName));

    /// <summary>
    /// An id made once per preference store (32 lower-case hex digits from a strong random source)
    /// and kept there, so it stays the same across runs. Never logged.
    /// </summary>
    public static string deviceUniqueIdentifier
    {
        get
        {
            lock (Gate)
            {
                var id = Prefs.GetString(DeviceIdKey);
                if (id.Length == 32 && id.All(Uri.IsHexDigit)) return id;
                id = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
                Prefs.SetString(DeviceIdKey, id);
                Prefs.Save();
                return id;
            }
        }
    }

    public static string deviceModel
    {
        get => _model ??= ReadDeviceModel();
        set => _model = value;
    }

    public static string deviceName
    {
        get => _name ??= Environment.MachineName;
        set => _name = value;
    }

    public static string operatingSystem
    {
        get => _os ??= RuntimeInformation.OSDescription;
        set => _os = value;
    }

    /// <summary>Installed memory in MB: MemTotal of /proc/meminfo on Linux, else what the runtime sees.</summary>
    public static int systemMemorySize
    {
        get => _memory ??= ReadMemorySize();
        set => _memory = value;
    }

    /// <summary>Forgets every setting (tests).</summary>
    public static void Reset()
    {
        _language = null;
        _model = _name = _os = null;
        _memory = null;
    }

    /// <summary>The MemTotal line of a /proc/meminfo text in MB, or null when it has none.</summary>
    internal static int? ParseMemTotalMb(string meminfo)
    {
        foreach (var line in meminfo.Split('\n'))
        {
            if (!line.StartsWith("MemTotal:", StringComparison.Ordinal)) continue;
            var parts = line["MemTotal:".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 0 || !long.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var n)) return null;
            long kb = parts.Length > 1 && parts[1].Equals("mB", StringComparison.OrdinalIgnoreCase) ? n * 1024 : n;
            return (int)Math.Min(int.MaxValue, kb / 1024);
        }
        return null;
    }

    private static int ReadMemorySize()
    {
        try
        {
            if (OperatingSystem.IsLinux() && File.Exists("/proc/meminfo") && ParseMemTotalMb(File.ReadAllText("/proc/meminfo")) is { } mb)
                return mb;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return (int)Math.Min(int.MaxValue, GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));
    }

    private static string ReadDeviceModel()
    {
        try
        {
            const string dmi = "/sys/devices/virtual/dmi/id/product_name";
            if (OperatingSystem.IsLinux() && File.Exists(dmi))
            {
                var text = File.ReadAllText(dmi).Trim();
                if (text.Length > 0) return text;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return $"Desktop ({RuntimeInformation.OSArchitecture})";
    }
}
