/*
 * Plants symbolic links in the persistent and temporary folders and runs the script-facing file
 * operations over them. Links leading to the outside folder must be refused with a logged error,
 * its one file staying unread and unchanged. Links that stay inside may be read, and a linked
 * folder may be written into, but a file that is itself a link is not overwritten. The constructor
 * plants the links, Planted lists paths through them, and a switch runs the chosen operation on
 * each path.
 */
using Client.Library;
using Engine;

namespace Client.Tests.Script;

/// <summary>Links planted inside the data and temporary folders never carry a script-facing file operation outside.</summary>
public sealed class FolderLinkTests : ScriptTest
{
    private readonly string outside, secret;

    public FolderLinkTests()
    {
        outside = Directory.CreateDirectory(Path.Combine(Dir, "outside")).FullName;
        secret = Path.Combine(outside, "secret.txt");
        File.WriteAllText(secret, "secret");
        foreach (var folder in new[] { AppPaths.persistentDataPath, AppPaths.temporaryCachePath })
        {
            Directory.CreateDirectory(folder);
            File.CreateSymbolicLink(Path.Combine(folder, "file"), secret);
            Directory.CreateSymbolicLink(Path.Combine(folder, "dir"), outside);
            // The target does not exist, so a write that followed this link would create made.txt
            // in the outside folder.
            File.CreateSymbolicLink(Path.Combine(folder, "dangling"), Path.Combine(outside, "made.txt"));
            // The relative target is resolved from the folder that holds the link, so "up" leads
            // to that folder's parent and on to outside/secret.txt.
            Directory.CreateSymbolicLink(Path.Combine(folder, "up"), "..");
        }
    }

    private static IEnumerable<string> Planted()
    {
        foreach (var folder in new[] { AppPaths.persistentDataPath, AppPaths.temporaryCachePath })
        {
            yield return Path.Combine(folder, "file");
            yield return Path.Combine(folder, "dir", "secret.txt");
            yield return Path.Combine(folder, "dir", "new.txt");
            yield return Path.Combine(folder, "dangling");
            yield return Path.Combine(folder, "up", "outside", "secret.txt");
        }
        // Relative names are included because they are joined to the data folder first, and the
        // links must be noticed after that step too.
        yield return "dir/secret.txt";
        yield return "file";
    }

    public static TheoryData<string> Operations => new()
    {
        "SaveText", "LoadText", "ForeachFile", "ScreenShotToPNG", "pb.io.read", "pb.io.dump", "file URL",
    };

    [Theory]
    [MemberData(nameof(Operations))]
    public void EveryOperationRefusesALinkOutOfTheFolderWithALoggedError(string operation)
    {
        foreach (var path in Planted())
        {
            // Taken anew for each path, as the log keeps growing through the loop and one path's
            // error must not cover for another's silence.
            int errors = Logs.Errors.Count();
            object? read = null;
            bool visited = false;
            switch (operation)
            {
                case "SaveText": Utils.SaveText("overwritten", path); break;
                case "LoadText": read = Utils.LoadText(path); break;
                // ForeachFile lists folders, so a path containing "dir" is cut back to its folder,
                // while the others are passed as they stand.
                case "ForeachFile": Utils.ForeachFile(path.Contains("dir") ? Path.GetDirectoryName(path)! : path, _ => visited = true); break;
                case "ScreenShotToPNG": Utils.ScreenShotToPNG(0, path); break;
                case "pb.io.read": read = Eval($"return require('pb.io').read('{path}')"); break;
                case "pb.io.dump": read = Eval($"return require('pb.io').dump('{path}', 'overwritten')"); break;
                // A file URL needs an absolute path, so relative names are resolved against the
                // persistent folder first.
                default: read = Fetch(new Uri(Path.GetFullPath(path, AppPaths.persistentDataPath)).AbsoluteUri); break;
            }
            Assert.True(Logs.Errors.Count() > errors, $"{operation} of '{path}' was not refused");
            Assert.False(visited, $"{operation} listed '{path}'");
            Assert.Null(read);
        }
        Assert.Equal("secret", File.ReadAllText(secret));
        // With secret.txt as the only entry, neither new.txt nor the dangling link's made.txt was
        // created.
        Assert.Equal(["secret.txt"], Directory.GetFiles(outside).Select(Path.GetFileName));
    }

    [Fact]
    public void LinksThatStayInsideAreReadButNeverWrittenThrough()
    {
        var data = AppPaths.persistentDataPath;
        File.WriteAllText(Path.Combine(data, "real.txt"), "inside");
        File.CreateSymbolicLink(Path.Combine(data, "alias.txt"), Path.Combine(data, "real.txt"));
        // Links one permitted folder to the other, so writing through "sub" is allowed and the
        // note ends up in the temporary folder.
        Directory.CreateSymbolicLink(Path.Combine(data, "sub"), AppPaths.temporaryCachePath);

        Assert.Equal("inside", Utils.LoadText("alias.txt"));
        Utils.SaveText("cached", "sub/note.txt");
        Assert.Equal("cached", File.ReadAllText(Path.Combine(AppPaths.temporaryCachePath, "note.txt")));
        Assert.Empty(Logs.Errors);

        // The target lies inside, but the file named is itself a link, so the write is refused and
        // real.txt keeps its text.
        Utils.SaveText("overwritten", "alias.txt");
        Assert.Contains("SaveText", Logs.Errors.Last());
        Assert.Equal("inside", File.ReadAllText(Path.Combine(data, "real.txt")));
    }

    private static string? Fetch(string url)
    {
        using var request = WebRequest.Get(url);
        // The request completes on its own, so this waits at most ten seconds. A failed request
        // gives null, the same sign of refusal as the other reads.
        SpinWait.SpinUntil(() => request.isDone, TimeSpan.FromSeconds(10));
        Assert.True(request.isDone);
        return request.error == null ? request.text : null;
    }
}
