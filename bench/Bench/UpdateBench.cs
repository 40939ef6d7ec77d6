/*
 * Times the update's unpacking and downloading against plain library calls on the same archives.
 * Run generates the archives under a unique temp folder, unpacks them both ways, then serves them
 * from a local server and fetches them both ways. The unpacker works on its own while the caller
 * polls it, but the fetch task moves on only as this thread steps the frame loop. Cleanup resets
 * the global state and deletes the folder even after a failure.
 */
using System.IO.Compression;
using Client.Library;
using Engine;
using GameServer;

namespace Bench;

/// <summary>
/// A 50 MB update of 500 files in five archives: the update's unpacker against a plain
/// ZipFile.ExtractToDirectory of the same archives, and the update's fetch loop from the stand-in
/// server over loopback against a plain HttpClient GET loop, in the same run.
/// </summary>
public sealed class UpdateBench : BenchCase
{
    public override string Name => "update";

    private const int Files = 500;
    private const int FileSize = 100 * 1024;
    private const int Archives = 5;

    public override void Run()
    {
        var root = Path.Combine(Path.GetTempPath(), "update-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            Log.ConsoleEnabled = false;
            var archiveDir = Path.Combine(root, "archives");
            var paths = MakeArchives(archiveDir);
            Console.WriteLine($"  {Files} files of {FileSize / 1024} KB in {Archives} archives, {paths.Sum(p => new FileInfo(p).Length) / 1024.0 / 1024.0:F1} MB packed");

            var clock = new FakeClock();
            FrameLoop.Reset(clock);
            // Points the app's data path into the temp folder, so what is written there is deleted
            // with it; the outer finally resets it.
            AppPaths.persistentDataPath = Path.Combine(root, "data");
            MsgCenter.instance.Init();
            var manager = ResourceUpdateManager.instance;

            var unzipTarget = Path.Combine(root, "unzip");
            var plainTarget = Path.Combine(root, "plain");
            var unpack = new Suite();
            unpack.Add("Unzip (worker, 64 KB pieces, temp + move)", Files, () =>
            {
                var unzip = new Unzip();
                // The call returns while the work goes on, so Failed is read only once IsDone is
                // true. The polling sleep is part of the measured time.
                unzip.ThreadingUnzip(paths, unzipTarget, new FileInfos());
                while (!unzip.IsDone) Thread.Sleep(1);
                if (unzip.Failed.Count > 0) throw new InvalidOperationException("unpacking failed");
            });
            unpack.Add("ZipFile.ExtractToDirectory", Files, () =>
            {
                // Each round extracts into the same folder; without overwriting, the second round
                // would throw on the first existing file.
                foreach (var p in paths) ZipFile.ExtractToDirectory(p, plainTarget, overwriteFiles: true);
            });
            unpack.Run(rounds: 7);
            unpack.Ratio("Unzip / ExtractToDirectory", "Unzip (worker, 64 KB pieces, temp + move)", "ZipFile.ExtractToDirectory");

            var server = StandInServer.Start(new StandInServerOptions());
            try
            {
                server.ServeFiles(archiveDir);
                var urls = paths.Select(p => new UrlInfo { url = server.FilesUrl + Path.GetFileName(p), size = new FileInfo(p).Length }).ToList();
                var fetchDir = Path.Combine(root, "fetch");
                var plainDir = Path.Combine(root, "plainfetch");
                // File.Create does not make missing folders, so the plain loop needs this one to
                // exist.
                Directory.CreateDirectory(plainDir);
                using var http = new HttpClient();
                var download = new Suite();
                download.Add("update fetch loop (frames, temp + move)", Archives, () =>
                {
                    // The spread passes a new collection each round, so urls itself stays as it is
                    // for the HttpClient loop.
                    var task = manager.StartTask(manager.doDownloadResources("bench_updated", new FileInfos(), [.. urls], fetchDir, true, false));
                    while (task.IsRunning)
                    {
                        clock.Advance(1.0 / 60);
                        FrameLoop.Step();
                        // Frames as fast as the loop goes, but leaving the cores to the transfer.
                        Thread.Sleep(0);
                    }
                    // Removes the value stored under the key given to the task above, so a later
                    // round does not start from an earlier round's record.
                    PrefHelper.instance.DeleteKey("bench_updated");
                });
                download.Add("HttpClient GET loop to files", Archives, () =>
                {
                    foreach (var u in urls)
                    {
                        // Returns once the headers are in, so the body streams to the file instead
                        // of being buffered whole in memory first.
                        using var response = http.GetAsync(u.url, HttpCompletionOption.ResponseHeadersRead).GetAwaiter().GetResult();
                        using var body = response.Content.ReadAsStream();
                        using var file = File.Create(Path.Combine(plainDir, Path.GetFileName(u.url)));
                        body.CopyTo(file);
                    }
                });
                download.Run(rounds: 7);
                download.Ratio("fetch loop / HttpClient loop", "update fetch loop (frames, temp + move)", "HttpClient GET loop to files");
            }
            finally
            {
                // Run is synchronous, so it blocks until the server has stopped, and only then are
                // the connections reset.
                server.DisposeAsync().AsTask().GetAwaiter().GetResult();
                WebRequest.ResetConnections();
            }
        }
        finally
        {
            FrameLoop.Reset();
            AppPaths.Reset();
            // An IOException here, from a file still in use or a folder never created, leaves the
            // results standing; other exceptions pass through.
            try { Directory.Delete(root, recursive: true); } catch (IOException) { }
        }
    }

    // Half of each file is random bytes, half a repeated text: the archives shrink to about half.
    private static List<string> MakeArchives(string dir)
    {
        Directory.CreateDirectory(dir);
        // A fixed seed gives the same bytes on each run, so packed sizes stay comparable.
        var random = new Random(5);
        // The line is 37 bytes and repeats 102,400 / 64 = 1,600 times, making 59,200 bytes. That
        // covers the 51,200 sliced below; a much shorter line would make the slice throw.
        var text = System.Text.Encoding.ASCII.GetBytes(string.Concat(Enumerable.Repeat("local x = require('module') -- bench\n", FileSize / 64)));
        var paths = new List<string>();
        for (var a = 0; a < Archives; a++)
        {
            var path = Path.Combine(dir, $"update-{a + 1}.zip");
            // The block closes the zip before its path is handed on, because the archive's
            // directory is written on disposal.
            using (var zip = ZipFile.Open(path, ZipArchiveMode.Create))
            {
                // Deals the files out in turn: the first archive takes 0, 5, 10 up to 495, so each
                // gets 100 and no file is in two.
                for (var f = a; f < Files; f += Archives)
                {
                    var data = new byte[FileSize];
                    random.NextBytes(data.AsSpan(0, FileSize / 2));
                    text.AsSpan(0, FileSize / 2).CopyTo(data.AsSpan(FileSize / 2));
                    // The entry stream closes at the end of each pass, as a zip being created
                    // allows just one open entry at a time.
                    using var s = zip.CreateEntry($"sources/product/folder{f % 20}/file{f}.bytes", CompressionLevel.Optimal).Open();
                    s.Write(data);
                }
            }
            paths.Add(path);
        }
        return paths;
    }
}
