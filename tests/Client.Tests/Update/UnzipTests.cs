/*
 * Runs the unpacker over zip files written to the download folder and checks the files, the list
 * of finished archives, the failures and the progress messages. A test places archives with Put,
 * and Run starts the manager's unpacking task and steps frames until it has ended. The saved list
 * decides which archives are skipped, so tests seed it or read it back under ListKey.
 */
using System.IO.Compression;
using Client.Library;
using Engine;

namespace Client.Tests.Update;

/// <summary>The unpacker on its worker thread, driven by the update manager's foreground run, over real zip files.</summary>
public sealed class UnzipTests : UpdateTest
{
    private const string ListKey = "unzipupdate_1.0.1";

    private static string Download => ResourceSettings.DownloadPath;

    private static string Put(string name, byte[] zip)
    {
        Directory.CreateDirectory(Download);
        var path = Path.Combine(Download, name);
        File.WriteAllBytes(path, zip);
        return path;
    }

    /// <summary>
    /// Waits for the task and not for success: archives that failed are found in Failed on the
    /// returned object.
    /// </summary>
    private Unzip Run()
    {
        var unzip = new Unzip();
        var task = Manager.unzipFiles(unzip, ListKey, Download);
        var runner = Manager.StartTask(task);
        Steps(() => !runner.IsRunning, "the unpacking to end");
        return unzip;
    }

    [Fact]
    public void OnlyTheUnrecordedArchiveIsUnpackedWithItsFoldersAndTheLastProgressIsOne()
    {
        Put("old.zip", Zip(("old.txt", "old")));
        Put("new.zip", Zip(("empty/", ""), ("lua/deep/a.txt", "a"), ("top.txt", "top")));
        Put("notes.txt", "not an archive"u8.ToArray());
        // Marks old.zip as unpacked by an earlier run, so its content must not appear. The new
        // archive is added behind it in the list, and notes.txt is passed over.
        new FileInfos { fileNames = ["old.zip"] }.Save(ListKey);

        var unzip = Run();

        Assert.True(unzip.IsDone);
        Assert.False(File.Exists(Path.Combine(ResRoot, "old.txt")));
        Assert.Equal("a", File.ReadAllText(Path.Combine(ResRoot, "lua/deep/a.txt")));
        Assert.Equal("top", File.ReadAllText(Path.Combine(ResRoot, "top.txt")));
        Assert.True(Directory.Exists(Path.Combine(ResRoot, "empty")));
        Assert.Empty(Directory.GetFiles(Path.Combine(ResRoot, "empty")));
        Assert.Equal(["old.zip", "new.zip"], Listed(ListKey));
        var progress = Payloads(SysMsgDef.Notify_ShowUnZip).Select(p => (float)p[0]!).ToList();
        Assert.Equal(1.0f, progress[^1]);
        // Sorting must change nothing, which means that progress never goes backwards.
        Assert.Equal(progress.Order(), progress);
        Assert.Equal("Unpacked", ((LanHintItem)Payloads(SysMsgDef.Notify_ShowUnZip).Last()[1]!).textDownloadUnzipFinished);
    }

    /// <summary>
    /// Covers a missing download folder and one that holds no zip file.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AFolderWithoutArchivesSendsNoProgressAndEndsAtOnce(bool exists)
    {
        if (exists) Put("readme.txt", "x"u8.ToArray());
        Run();
        Assert.Empty(Payloads(SysMsgDef.Notify_ShowUnZip));
        Assert.Empty(Listed(ListKey));
    }

    /// <summary>
    /// Covers parent steps with either slash, including ones hidden behind a harmless first part, a
    /// rooted path, a drive letter and a symbolic link.
    /// </summary>
    public static TheoryData<string> Escapes => ["../evil", "/tmp/evil", "C:/evil", "a\\..\\..\\evil", "a/../../evil", "./../evil", "link"];

    [Theory]
    [MemberData(nameof(Escapes))]
    public void AnEntryLeavingTheTargetIsRefusedAndNothingOfItsArchiveIsWritten(string entry)
    {
        var outside = Path.GetFullPath(Path.Combine(ResRoot, "..", "evil"));
        var zip = EvilZip(entry);
        Put("evil.zip", zip);
        Put("fine.zip", Zip(("fine.txt", "fine")));

        var unzip = Run();

        Assert.True(unzip.IsDone);
        Assert.Equal(["evil.zip"], unzip.Failed);
        Assert.Equal(["fine.zip"], Listed(ListKey));
        Assert.False(File.Exists(outside));
        // A file left in the shared temporary folder by something else must not fail the test, so
        // it counts only when written within the last minute.
        Assert.False(File.Exists("/tmp/evil") && File.GetLastWriteTimeUtc("/tmp/evil") > DateTime.UtcNow.AddMinutes(-1));
        // The good entry comes first in the archive, so checking names one by one while writing
        // would leave it behind. Refusal covers the whole archive, yet fine.zip is still unpacked.
        Assert.False(File.Exists(Path.Combine(ResRoot, "before.txt")), "a good entry of a refused archive was written");
        Assert.Equal("fine", File.ReadAllText(Path.Combine(ResRoot, "fine.txt")));
        Assert.Contains(Logs.Errors, e => e.Contains("refused the entry"));
    }

    // A good entry first, then the escaping one; "link" is a symbolic link entry.
    private static byte[] EvilZip(string name)
    {
        using var memory = new MemoryStream();
        // The archive must be disposed before the bytes are taken, because its directory of
        // entries is written then. leaveOpen keeps the memory stream usable afterwards.
        using (var zip = new ZipArchive(memory, ZipArchiveMode.Create, leaveOpen: true))
        {
            // In create mode a zip can have just one entry open at a time, so this writer is
            // closed before the next entry is made.
            using (var w = new StreamWriter(zip.CreateEntry("before.txt").Open())) w.Write("before");
            var entry = zip.CreateEntry(name);
            // The cast needs unchecked because the constant is larger than int.MaxValue. A link
            // entry stores its target path as its content.
            if (name == "link") entry.ExternalAttributes = unchecked((int)0xA1FF0000);
            using var s = new StreamWriter(entry.Open());
            s.Write(name == "link" ? "/etc/passwd" : "evil");
        }
        return memory.ToArray();
    }

    [Fact]
    public void ACorruptArchiveEndsTheWaitAndStaysOffTheList()
    {
        var good = Zip(("g.txt", "g"));
        // Random text hardly compresses, so the entry's data reaches well beyond byte 400. The
        // damage thus stays inside the data and leaves the directory at the end whole: the archive
        // opens, and the failure comes while unpacking.
        var noise = new byte[6000];
        new Random(3).NextBytes(noise);
        var bad = Zip(("b.txt", Convert.ToBase64String(noise)));
        // Damage the compressed data of the one entry, past its local header.
        for (int i = 100; i < 400; i++) bad[i] ^= 0x5A;
        Put("bad.zip", bad);
        Put("good.zip", good);

        var unzip = Run();

        Assert.True(unzip.IsDone);
        Assert.Equal(["bad.zip"], unzip.Failed);
        Assert.Equal(["good.zip"], Listed(ListKey));
        Assert.False(File.Exists(Path.Combine(ResRoot, "b.txt")));
        // No temporary file may remain after a failure, and the last progress is still 1.
        Assert.Empty(Directory.GetFiles(ResRoot, "*.unzipping", SearchOption.AllDirectories));
        Assert.Equal(1.0f, Payloads(SysMsgDef.Notify_ShowUnZip).Select(p => (float)p[0]!).Last());
    }

    [Fact]
    public void AnUnpackedFileReplacesTheOldOneWhole()
    {
        Directory.CreateDirectory(Path.Combine(ResRoot, "lua"));
        // The old text is longer on purpose: writing over it without cutting it off would leave
        // its tail behind "new".
        File.WriteAllText(Path.Combine(ResRoot, "lua/a.txt"), "the old, longer text");
        Put("u.zip", Zip(("lua/a.txt", "new")));
        Run();
        Assert.Equal("new", File.ReadAllText(Path.Combine(ResRoot, "lua/a.txt")));
    }
}
