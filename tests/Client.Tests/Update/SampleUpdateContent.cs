/*
 * Builds two versions of the sample content and the update between them, then sets up the server
 * to offer it. Build makes v1 from the samples, makes v2 from a temporary merged copy, writes the
 * difference as archives and returns the folders together with the loaded offer.
 */
using ContentBuilder;
using GameServer;

namespace Client.Tests.Update;

/// <summary>
/// The sample content built for a stand-in server (version 1, shipped), its second version (the
/// sample's update laid over it, optionally with incompressible bundles to make the archives
/// bigger), and the update between them, served by the server with slow archive bodies.
/// </summary>
internal sealed class SampleUpdateContent
{
    public const string NewVersion = "1.0.1";

    public required string V1 { get; init; }
    public required string V2 { get; init; }
    public required string UpdateDir { get; init; }
    public required UpdateOffer Offer { get; init; }

    public static SampleUpdateContent Build(StandInServer server, string root, string passPhrase, string salt, byte[] dataKey,
        int noiseBundles, int archives, int pieceSize, TimeSpan pieceDelay)
    {
        var samples = Path.Combine(RepoPaths.Root, "samples");
        var settings = BuildSettings.Load(Path.Combine(samples, "Content", "content.json"));
        // Both builds use these same settings and the same data key, so v1 and v2 differ by the
        // content laid over and the noise, not by configuration.
        settings.ConfigValues = new() { ["server"] = server.Url.ToString(), ["passPhrase"] = passPhrase, ["certificateSalt"] = salt };
        var v1 = Path.Combine(root, "v1");
        var v2 = Path.Combine(root, "v2");
        var updateDir = Path.Combine(root, "update");
        new ContentBuild(Path.Combine(samples, "Content"), settings, dataKey).Build(v1, null);

        var merged = UpdateBuild.Overlay(Path.Combine(samples, "Content"), Path.Combine(samples, "ContentUpdate"));
        try
        {
            // The fixed seed makes the noise the same in each run, while the files differ from one
            // another. Each holds 150,000 random bytes as 200,000 Base64 characters, which
            // compress to roughly the original size at best. A noiseBundles of 0 adds none.
            var random = new Random(11);
            for (int i = 1; i <= noiseBundles; i++)
            {
                var noise = new byte[150_000];
                random.NextBytes(noise);
                var file = Path.Combine(merged, "Sources", "Product", "Music", $"noise{i}.txt");
                Directory.CreateDirectory(Path.GetDirectoryName(file)!);
                File.WriteAllText(file, Convert.ToBase64String(noise));
            }
            new ContentBuild(merged, settings, dataKey).Build(v2, null);
        }
        finally
        {
            // The merged copy is needed just for the v2 build, and it goes even when that build
            // throws.
            Directory.Delete(merged, recursive: true);
        }
        UpdateBuild.Write(v1, v2, updateDir, NewVersion, archives);
        var offer = UpdateOffer.Load(Path.Combine(updateDir, UpdateBuild.OfferFile));
        server.ServeFiles(updateDir);
        foreach (var a in offer.Archives) server.SlowFile(a.Name, pieceSize, pieceDelay);
        // Set last, so that the server has no offer before the archives are served and slowed
        // down.
        server.Update = offer;
        return new SampleUpdateContent { V1 = v1, V2 = v2, UpdateDir = updateDir, Offer = offer };
    }
}
