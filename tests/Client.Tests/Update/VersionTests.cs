/*
 * Checks how version texts compare, and how checkVersion settles the stored version against the
 * package's, on the folders and preferences that the UpdateTest base prepares.
 */
using Client.Library;
using Engine;

namespace Client.Tests.Update;

/// <summary>Version texts and the version in force against the package's.</summary>
public sealed class VersionTests : UpdateTest
{
    /// <summary>
    /// In the second case 10 beats 9 as a number, though not as text. An empty, non-numeric,
    /// negative or too large part counts as 0, and a fifth part is ignored.
    /// </summary>
    [Theory]
    [InlineData("1.2.3", "1.2.3.0", 0)]
    [InlineData("1.10.0", "1.9.5", 1)]
    [InlineData("1.9", "1.10", -1)]
    [InlineData("2", "1.99.99.99", 1)]
    [InlineData("1.x.3", "1.0.3", 0)]
    [InlineData("", "0.0.0.0", 0)]
    [InlineData("1..2", "1.0.2", 0)]
    [InlineData("99999999999.1", "0.1", 0)]
    [InlineData("-1.2", "0.2", 0)]
    [InlineData("1.2.3.4.5", "1.2.3.4", 0)]
    public void VersionTextsCompareByNumberAndBadPartsCountAsZero(string a, string b, int expected)
    {
        Assert.Equal(expected, VersionItem.createVersion(a).compareTo(VersionItem.createVersion(b)));
        // Swapping the sides must flip the sign.
        Assert.Equal(-expected, VersionItem.createVersion(b).compareTo(VersionItem.createVersion(a)));
    }

    /// <summary>
    /// When the package wins, the resource and download folders go and its version is stored; the
    /// backup folder stays either way. "junk" reads as 0, so it loses to 1.0.0.
    /// </summary>
    [Theory]
    [InlineData("1.0.0.0", "1.0.0.0", true)]
    [InlineData("1.0.1", "1.0.1", true)]
    [InlineData("0.9", Package, false)]
    [InlineData("", Package, false)]
    [InlineData("junk", Package, false)]
    public void TheStoredVersionHoldsUnlessThePackageIsNewerThenDownloadsGo(string stored, string inForce, bool kept)
    {
        Directory.CreateDirectory(Path.Combine(ResRoot, "lua"));
        Directory.CreateDirectory(ResourceSettings.DownloadPath);
        Directory.CreateDirectory(ResourceSettings.BackUpdatePath);
        // The base constructor has already stored the package's version, so the empty case must
        // delete the key.
        if (stored.Length > 0) Prefs.SetString("resVersion", stored); else Prefs.DeleteKey("resVersion");

        Assert.Equal(inForce, Manager.checkVersion());

        Assert.Equal(kept, Directory.Exists(ResRoot));
        Assert.Equal(kept, Directory.Exists(ResourceSettings.DownloadPath));
        Assert.True(Directory.Exists(ResourceSettings.BackUpdatePath));
        Assert.Equal(inForce, Prefs.GetString("resVersion"));
    }
}
