using System.Diagnostics;

namespace Client.Tests.Net;

/// <summary>The stand-in game server as its own program, with the sample game's save file and shop table.</summary>
public sealed class GameServerHostTests : IDisposable
{
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("server-host-");

    public void Dispose() => _dir.Delete(recursive: true);

    private string PathOf(string name) => Path.Combine(_dir.FullName, name);

    /// <summary>
    /// Arguments go through ArgumentList, so paths with spaces need no quoting. Both output streams
    /// are redirected and the caller must dispose the process.
    /// </summary>
    private static Process Run(params string[] args)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        info.ArgumentList.Add(RepoPaths.Program("samples/GameServer.Host", "GameServer.Host"));
        foreach (var a in args) info.ArgumentList.Add(a);
        return Process.Start(info)!;
    }

    [Fact]
    public async Task SaveAndShopFilesAreReadAtStartAndADamagedSaveIsKeptAside()
    {
        var shop = PathOf("ShopItem.tsv");
        File.WriteAllText(shop, "id\tname\ticon\tprice\n1\tA\ta\t5\n2\tB\tb\t600\n");
        var save = PathOf("accounts.json");
        File.WriteAllText(save, """{ "format": 1, "accounts": [ { "name": "Hal", "nickname": "Hal", "coins": 3, "gems": 4, "guide": [] } ] }""");
        var damaged = PathOf("damaged.json");
        // Cut off in the middle of a property name, as a half-written file would be.
        File.WriteAllText(damaged, "{ \"format\": 1, \"acc");

        foreach (var (file, accounts) in new[] { (save, 1), (damaged, 0) })
        {
            // Port 0 lets the system pick a free port, which is why the first line is compared
            // only up to the colon.
            using var host = Run("--port", "0", "--save", file, "--shop", shop);
            try
            {
                // A null line means the output has ended; it becomes the text (ended), so a server
                // that dies early fails the comparison below instead of hanging the loop. Each
                // line has 30 seconds.
                var lines = new List<string>();
                while (lines.Count < 3) lines.Add(await host.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(30)) ?? "(ended)");
                Assert.StartsWith("stand-in game server listening on http://127.0.0.1:", lines[0]);
                Assert.Equal(["selling 2 shop items", $"keeping {accounts} accounts in {file}"], lines[1..]);

                // Process.Kill would end the server at once, while SIGTERM lets it shut down in
                // order and return 0. The braces are empty because just the handle of the kill
                // command needs disposing.
                using (Process.Start("kill", ["-TERM", host.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])) { }
                Assert.True(host.WaitForExit(20_000), "the server did not stop on SIGTERM");
                Assert.Equal(0, host.ExitCode);
                var errors = host.StandardError.ReadToEnd();
                if (accounts == 0) Assert.Contains($"the save file {file} cannot be read", errors);
                else Assert.Equal("", errors);
            }
            finally
            {
                // Reached with a live process when an assertion above failed; otherwise it would
                // outlive the test.
                if (!host.HasExited) host.Kill();
            }
        }
        Assert.Equal("{ \"format\": 1, \"acc", File.ReadAllText(damaged + ".bad"));
        Assert.False(File.Exists(damaged));
    }

    /// <summary>
    /// Exit code 1 stands for a file that cannot be used and 2 for wrong arguments. Attribute
    /// values must be constants, so bad and missing are placeholders for paths known at run time.
    /// </summary>
    [Theory]
    [InlineData(1, "cannot start: ShopItem.tsv, row 2: the price \"-3\" is not a whole number of coins", "--shop", "bad")]
    [InlineData(1, "cannot start: ", "--shop", "missing")]
    [InlineData(2, "usage: GameServer.Host", "--save")]
    [InlineData(2, "usage: GameServer.Host", "--shop")]
    public void BadFilesAndArgumentsStopItWithAClearLine(int code, string error, params string[] args)
    {
        // The faulty price is on the third line of the file but is reported as row 2, since the
        // header is not counted.
        File.WriteAllText(PathOf("ShopItem.tsv"), "id\tname\ticon\tprice\n1\tA\ta\t5\n2\tB\tb\t-3\n");
        if (args.Length > 1) args[1] = args[1] == "bad" ? PathOf("ShopItem.tsv") : PathOf("none.tsv");
        using var host = Run(["--port", "0", .. args]);
        // Reads until the process closes its error stream, so the text is complete and a full pipe
        // cannot block the exit awaited next.
        var errors = host.StandardError.ReadToEnd();
        Assert.True(host.WaitForExit(20_000));
        Assert.Equal(code, host.ExitCode);
        Assert.Contains(error, errors);
    }
}
