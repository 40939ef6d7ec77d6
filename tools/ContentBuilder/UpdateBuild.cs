/*
 * Compares two build outputs by their file lists and writes the difference as an update folder.
 * Write reads both lists before it touches the target folder, fills the archives, and writes the
 * offer last, since that needs the finished archive sizes. Overlay is a separate helper that
 * merges two source trees into a new temporary folder through CopyTree.
 */
using System.Globalization;
using System.IO.Compression;
using System.Text.Json;
using Client.Library;

namespace ContentBuilder;

/// <summary>
/// The resource update that takes an earlier output to a newer one: the files whose MD5 differs
/// or that are new, packed into zip archives (paths relative to the resource root), and
/// "update.json" with the version, the archives and the file-list entries to merge.
/// </summary>
public static class UpdateBuild
{
    public const string OfferFile = "update.json";

    public readonly record struct Result(int Files, int Archives);

    public static Result Write(string baseOut, string newOut, string updateOut, string version, int archiveCount)
    {
        if (string.IsNullOrWhiteSpace(version)) throw new BuildException("the update needs a --version");
        if (archiveCount < 1) throw new BuildException("--archives needs at least 1");
        var before = FileInfoList.Read(baseOut).ToDictionary(i => i.filePath, i => i.md5, StringComparer.Ordinal);
        if (before.Count == 0) throw new BuildException($"{baseOut} holds no {ResourceSettings.FILEINFO_CONF}: not an earlier output");
        // A path missing from the base or with another MD5 counts as changed; files dropped from
        // the new output are not reported. The ordinal sort makes the split into archives
        // repeatable.
        var changed = FileInfoList.Read(newOut)
            .Where(i => !before.TryGetValue(i.filePath, out var md5) || md5 != i.md5)
            .OrderBy(i => i.filePath, StringComparer.Ordinal)
            .ToList();

        if (Directory.Exists(updateOut))
        {
            // The offer file marks a folder as an earlier update, so a mistyped path to other
            // content is refused before the recursive delete.
            if (Directory.EnumerateFileSystemEntries(updateOut).Any() && !File.Exists(Path.Combine(updateOut, OfferFile)))
                throw new BuildException($"{updateOut} is neither empty nor an earlier update (no {OfferFile}); refusing to replace it");
            Directory.Delete(updateOut, recursive: true);
        }
        Directory.CreateDirectory(updateOut);

        // No more archives than changed files, but at least one: with nothing changed, a single
        // empty zip is still written.
        var count = Math.Min(archiveCount, Math.Max(changed.Count, 1));
        var archives = new List<object>();
        for (var a = 0; a < count; a++)
        {
            var name = string.Create(CultureInfo.InvariantCulture, $"update-{version}-{a + 1}.zip");
            var path = Path.Combine(updateOut, name);
            // The zip's directory is written on dispose, so this block must close before the size
            // is read below.
            using (var zip = ZipFile.Open(path, ZipArchiveMode.Create))
            {
                // Deals the files out in turn: five files over two archives put 0, 2, 4 in the
                // first and 1, 3 in the second.
                for (var i = a; i < changed.Count; i += count)
                    zip.CreateEntryFromFile(Path.Combine(newOut, changed[i].filePath), changed[i].filePath, CompressionLevel.Optimal);
            }
            archives.Add(new { name, size = new FileInfo(path).Length });
        }
        // The property names here become the JSON keys, so renaming one changes the format of the
        // offer.
        var offer = new
        {
            version,
            archives,
            savedFiles = changed.Select(i => new { i.filePath, i.md5, i.size }),
        };
        File.WriteAllText(Path.Combine(updateOut, OfferFile), JsonSerializer.Serialize(offer, new JsonSerializerOptions { WriteIndented = true }));
        return new Result(changed.Count, count);
    }

    /// <summary>A copy of the source tree with the overlay's files laid over it (new and replaced files).</summary>
    public static string Overlay(string source, string overlay)
    {
        // The unique name keeps runs apart. Nothing here deletes the folder; that is left to the
        // caller.
        var merged = Path.Combine(Path.GetTempPath(), "content-overlay-" + Guid.NewGuid().ToString("N"));
        CopyTree(Path.GetFullPath(source), merged);
        CopyTree(Path.GetFullPath(overlay), merged);
        return merged;
    }

    /// <summary>
    /// Only files are walked, so empty folders are not carried over. Existing targets are
    /// overwritten, which is why Overlay copies the overlay second.
    /// </summary>
    private static void CopyTree(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }
}
