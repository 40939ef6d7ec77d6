/*
 * Builds a content tree into a folder of bundle files, a manifest bundle and a list of checksums.
 * Build sorts the source files, has Import turn them into assets and merges the table texts into
 * one more, then adds the generated mapping files and resolves references on the complete list.
 * The assets are grouped by their Bundle, dependencies follow from the references between groups,
 * and the result is written to a staging folder that takes the output's place at the very end.
 * Scripts, descriptor sets and tables pass through Encipher; Protoc runs the external compiler for
 * the descriptor sets. Content that cannot be built ends in a BuildException.
 */
using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Client.Library;
using Client.Library.Crypto;
using Client.Library.Res;
using Engine;

namespace ContentBuilder;

/// <summary>One build of a content tree into a streaming folder.</summary>
public sealed class ContentBuild(string sourceRoot, BuildSettings settings, byte[] dataKey)
{
    public const string ProductRoot = "Sources/Product";
    public const string GlobalConfigBundle = ProductRoot + "/GlobalConfig";
    public const string AssetMappingFile = "asset_mapping.txt";
    public const string SingleBuildFile = "single_build_directory.txt";
    public const string FileInfosFile = "fileInfos.txt";

    /// <summary>
    /// One entry of a bundle while the build works on it. SourcePath is the file it came from and
    /// Path the name it is stored under, as with "x.lua" and "x.lua.bytes". Several assets can
    /// share both, such as the sprite and the texture of one picture; Type tells them apart.
    /// </summary>
    private sealed class Asset
    {
        public required string SourcePath { get; init; }
        public required string Path { get; init; }
        public required string Name { get; init; }
        public required string Type { get; init; }
        public required string Bundle { get; init; }
        public byte[] Payload { get; set; } = [];
        public List<AssetReference> References { get; } = [];
    }

    public readonly record struct Result(int Bundles, int Assets);

    /// <summary>
    /// The order of the steps matters: checks and references need the full asset list, and the
    /// existing output is removed only after everything has been written to staging, so a
    /// BuildException leaves it as it was.
    /// </summary>
    public Result Build(string outDir, TextWriter? progress)
    {
        var root = Path.GetFullPath(sourceRoot);
        if (!Directory.Exists(Path.Combine(root, ProductRoot)))
            throw new BuildException($"no {ProductRoot} folder under {sourceRoot}");
        CheckOutputFolder(outDir);

        // The closing slash keeps a setting "a/b" from also matching files under "a/bc".
        var singleDirs = settings.SingleBuildDirectories.Select(d => Folder(d) + "/").ToList();
        var assets = new List<Asset>();
        // Paths are relative to the root with forward slashes, and ordinal order makes the result
        // independent of the file system's listing order and of the culture. ".meta" files are
        // left out because they only describe a picture, and names starting with a dot are
        // skipped.
        var files = Directory.EnumerateFiles(Path.Combine(root, ProductRoot), "*", SearchOption.AllDirectories)
            .Select(f => Norm(Path.GetRelativePath(root, f)))
            .Where(f => !f.EndsWith(".meta", StringComparison.OrdinalIgnoreCase) && !Path.GetFileName(f).StartsWith('.'))
            .Order(StringComparer.Ordinal)
            .ToList();
        // Set apart because all table texts together become a single asset, while Import handles
        // one file at a time.
        var tableFiles = files.Where(IsTableText).ToList();
        foreach (var file in files.Except(tableFiles)) assets.AddRange(Import(root, file, singleDirs));
        if (tableFiles.Count > 0) assets.Add(TableFile(root, tableFiles));

        // Must follow the imports, because the mapping lists the paths gathered so far, and
        // precede the duplicate check, so that the generated files are checked too.
        AddGlobalConfig(assets, singleDirs);
        RefuseDuplicates(assets);
        ResolveTemplateReferences(assets);
        CheckSkeletonAtlases(assets);

        var bundles = assets.GroupBy(a => a.Bundle, StringComparer.Ordinal).OrderBy(g => g.Key, StringComparer.Ordinal).ToList();
        var deps = Dependencies(assets, bundles.Select(b => b.Key).ToList());

        // Lies beside the output folder, so that the final move stays within one parent folder. A
        // staging folder left by an interrupted build is removed first.
        var staging = Path.GetFullPath(outDir).TrimEnd(Path.DirectorySeparatorChar) + ".building";
        if (Directory.Exists(staging)) Directory.Delete(staging, recursive: true);
        Directory.CreateDirectory(staging);
        var written = new List<string>();
        var step = 0;
        foreach (var bundle in bundles)
        {
            // Bundle files carry lower-case names: "Sources/Product/UI" is written as
            // "sources/product/ui". Keys that differ only in case have already been refused, so no
            // file overwrites another.
            var fileName = bundle.Key.ToLowerInvariant();
            progress?.WriteLine(string.Create(CultureInfo.InvariantCulture, $"[{++step}/{bundles.Count + 1}] {fileName} ({bundle.Count()} assets)"));
            var entries = bundle.Select(a => new BundleEntry { Path = a.Path, Name = a.Name, Type = a.Type, Payload = a.Payload, References = a.References });
            WriteFile(staging, fileName, BundleFormat.Write(fileName, entries));
            written.Add(fileName);
        }
        progress?.WriteLine(string.Create(CultureInfo.InvariantCulture, $"[{++step}/{bundles.Count + 1}] {settings.Platform} (manifest)"));
        // Names are lowered here as well, so that the manifest agrees with the file names; deps
        // itself is keyed by the names as spelled in the tree.
        var manifest = AssetBundleManifest.Encode(bundles.Select(b => (b.Key.ToLowerInvariant(), (IReadOnlyList<string>)deps[b.Key].Select(d => d.ToLowerInvariant()).ToList())));
        WriteFile(staging, settings.Platform, BundleFormat.Write(settings.Platform,
            [new BundleEntry { Path = AssetBundleManifest.AssetName, Name = AssetBundleManifest.AssetName, Type = AssetCodecs.Manifest, Payload = manifest }]));
        written.Add(settings.Platform);

        var infos = new StringBuilder();
        // Writes one line per bundle file: name, MD5 in lower-case hex and length in bytes,
        // separated by commas. The manifest bundle is listed, this file itself is not.
        foreach (var name in written.Order(StringComparer.Ordinal))
        {
            var bytes = File.ReadAllBytes(Path.Combine(staging, name));
            infos.Append(name).Append(',').Append(Convert.ToHexStringLower(MD5.HashData(bytes))).Append(',')
                .Append(bytes.Length.ToString(CultureInfo.InvariantCulture)).Append("\r\n");
        }
        // Written without a byte order mark, which would otherwise become part of the first name.
        File.WriteAllText(Path.Combine(staging, FileInfosFile), infos.ToString(), new UTF8Encoding(false));

        // Directory.Move needs a target that does not exist, so the earlier output has to go
        // first.
        if (Directory.Exists(outDir)) Directory.Delete(outDir, recursive: true);
        Directory.Move(staging, outDir);
        // The bundle count includes the global configuration but not the manifest.
        return new Result(bundles.Count, assets.Count);
    }

    /// <summary>The output folder is replaced whole, so it must be an earlier output or empty.</summary>
    private static void CheckOutputFolder(string outDir)
    {
        if (!Directory.Exists(outDir)) return;
        // The file list marks a folder as an earlier output. A folder with other content and no
        // such list is refused, so a mistyped --out does not wipe it.
        if (File.Exists(Path.Combine(outDir, FileInfosFile)) || !Directory.EnumerateFileSystemEntries(outDir).Any()) return;
        throw new BuildException($"{outDir} is neither empty nor an earlier output (no {FileInfosFile}); refusing to replace it");
    }

    private static void WriteFile(string dir, string relative, byte[] data)
    {
        // Bundle names contain slashes, so the folders above the file may have to be created.
        var full = Path.Combine(dir, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, data);
    }

    private static string Norm(string p) => p.Replace('\\', '/');

    // A folder setting in the stored form: forward slashes, no trailing one.
    private static string Folder(string p) => Norm(p).TrimEnd('/');

    /// <summary>
    /// Compares with the slash included: "Sources/Product/LuaOld/a.lua" is not under
    /// "Sources/Product/Lua". Case counts.
    /// </summary>
    private static bool Under(string path, string folder) =>
        path.StartsWith(Folder(folder) + "/", StringComparison.Ordinal);

    /// <summary>
    /// Yields the assets of one source file. The first matching rule wins: scripts, .proto files
    /// and the table file are taken by place or name and enciphered before the extension is looked
    /// at. Build consumes the sequence at once through AddRange.
    /// </summary>
    private IEnumerable<Asset> Import(string root, string path, List<string> singleDirs)
    {
        var bytes = File.ReadAllBytes(Path.Combine(root, path));
        var ext = Path.GetExtension(path).ToLowerInvariant();
        var single = singleDirs.FirstOrDefault(d => path.StartsWith(d, StringComparison.Ordinal));

        // Without an explicit bundle, an asset goes into the bundle of its folder, or into one of
        // its own under a single-build folder: "Sources/Product/UI/a.png" lands in
        // "Sources/Product/UI", or in a bundle named by its whole stored path.
        Asset Make(string stored, string type, byte[] payload, string? bundle = null) => new()
        {
            SourcePath = path, Path = stored, Name = BundleEntry.ShortName(stored), Type = type, Payload = payload,
            Bundle = bundle ?? (single != null ? stored : stored[..stored.LastIndexOf('/')]),
        };

        if (Under(path, settings.ScriptFolder) && ext == ".lua")
        {
            // Every script lands in the script bundle, keeping its folders under the script folder
            // ("lib/x.lua" is stored as ".../lib/x.lua.bytes"), so a dotted require finds it by that name.
            var scripts = Folder(settings.ScriptFolder);
            yield return Make(scripts + "/" + path[(scripts.Length + 1)..] + ".bytes", AssetCodecs.Text, Encipher(bytes), scripts);
            yield break;
        }
        if (Under(path, settings.ProtoFolder) && ext == ".proto")
        {
            // Sub-folders are dropped from the stored name: with the default folder,
            // "Pb/net/login.proto" becomes "Pb/login.pb.bytes". Two files of the same name in
            // different sub-folders therefore collide and are reported by RefuseDuplicates.
            var stored = Folder(settings.ProtoFolder) + "/" + Path.GetFileNameWithoutExtension(path) + ".pb.bytes";
            yield return Make(stored, AssetCodecs.Text, Encipher(Protoc.Compile(Path.Combine(root, path), Path.Combine(root, settings.ProtoFolder))), Folder(settings.ProtoFolder));
            yield break;
        }
        // A ready-made table file is recognised by its short name in any folder and with any
        // extension; it keeps its path and gets enciphered.
        if (string.Equals(BundleEntry.ShortName(path), settings.TableName, StringComparison.Ordinal))
        {
            yield return Make(path, AssetCodecs.Text, Encipher(bytes));
            yield break;
        }
        switch (ext)
        {
            case ".png" or ".jpg" or ".jpeg":
                // A picture under UI or atlas folders is also a sprite of the same name; a ".meta" beside it can say otherwise.
                var meta = ReadMeta(root, path);
                var isSprite = meta?.Sprite ?? (path.Contains("/UI/", StringComparison.OrdinalIgnoreCase) || path.Contains("/atlas/", StringComparison.OrdinalIgnoreCase));
                // The sprite comes first: a load by name without type, and the atlas caching, take the first of a name.
                var texture = Make(path, AssetCodecs.Texture, bytes);
                if (isSprite)
                {
                    // The sprite covers the whole picture, so its rectangle is taken from the
                    // image header's size. Without a ".meta", the border is 0 on all sides and the
                    // pivot is the centre, 0.5 by 0.5.
                    var size = SpritePayload.ImageSize(bytes) ?? throw new BuildException($"{path}: a sprite must be an image file (PNG, JPEG, BMP, GIF, TGA)");
                    var b = meta?.Border ?? [0, 0, 0, 0];
                    var p = meta?.Pivot ?? [0.5f, 0.5f];
                    if (b.Length != 4 || p.Length != 2) throw new BuildException($"{path}.meta: border needs 4 numbers and pivot 2");
                    var sprite = Make(path, AssetCodecs.SpriteTag, new SpritePayload(0, 0, size.Width, size.Height, p[0], p[1], b[0], b[1], b[2], b[3]).Encode());
                    // Ties the sprite to its pixels, the texture stored under the same path.
                    sprite.References.Add(new AssetReference(path, AssetCodecs.Texture));
                    yield return sprite;
                }
                yield return texture;
                break;
            case ".spriteasset":
                // The pictures it lists, packed into one atlas texture stored under the same path.
                var (png, entries) = SpriteAssetPacker.Pack(Path.GetDirectoryName(Path.Combine(root, path))!, path, bytes);
                var spriteAsset = Make(path, "spriteasset", entries);
                spriteAsset.References.Add(new AssetReference(path, AssetCodecs.Texture));
                yield return spriteAsset;
                yield return Make(path, AssetCodecs.Texture, png);
                break;
            case ".wav" or ".ogg" or ".mp3":
                yield return Make(path, AssetCodecs.Audio, AssetCodecs.EncodeAudio(ext, bytes));
                break;
            case ".mat":
                // Parsed only to reject broken JSON during the build; the bytes are stored as they
                // are. Clips below are checked the same way.
                try { using var _ = JsonDocument.Parse(bytes); }
                catch (JsonException e) { throw new BuildException($"{path}: not a JSON material ({e.Message})"); }
                yield return Make(path, AssetCodecs.MaterialTag, bytes);
                break;
            case ".prefab":
                yield return Make(path, AssetCodecs.Template, bytes);
                break;
            case ".anim":
                try { AnimationClip.Parse(BundleEntry.ShortName(path), Encoding.UTF8.GetString(bytes)); }
                catch (FormatException e) { throw new BuildException($"{path}: {e.Message}"); }
                yield return Make(path, AssetCodecs.ClipTag, bytes);
                break;
            case ".skel":
                yield return SkeletonAsset(Make(path, AssetCodecs.SkeletonTag, bytes));
                break;
            // Applies only when there are values to write; otherwise the file falls through to the
            // default case and is stored unchanged.
            case ".json" when BundleEntry.ShortName(path) == "config" && settings.ConfigValues is { Count: > 0 } values:
                yield return Make(path, AssetCodecs.Text, WithValues(path, bytes, values));
                break;
            // Files of any other kind are stored as text assets with their bytes untouched.
            default:
                yield return Make(path, AssetCodecs.Text, bytes);
                break;
        }
    }

    private bool IsTableText(string path) =>
        Under(path, settings.TableFolder) && path.EndsWith(TableText.Extension, StringComparison.OrdinalIgnoreCase);

    /// <summary>The table texts as one enciphered table file, the tables in the order of their file names.</summary>
    private Asset TableFile(string root, List<string> paths)
    {
        var folder = Folder(settings.TableFolder);
        // A file directly in the folder has its last slash right after the folder's name. For
        // "Sources/Product/Tables", 22 characters long, "Tables/a.tsv" has it at index 22 and
        // "Tables/x/a.tsv" at 24.
        var nested = paths.FirstOrDefault(p => p.LastIndexOf('/') != folder.Length);
        if (nested != null) throw new BuildException($"{nested}: tables lie directly in {folder}");
        ResRoot table;
        try
        {
            table = TableText.Build(paths.Select(p => (BundleEntry.ShortName(p), File.ReadAllText(Path.Combine(root, p), Encoding.UTF8))));
        }
        catch (FormatException e)
        {
            throw new BuildException(e.Message);
        }
        // Serialised in memory, so the unenciphered table is not written to disk by this step.
        using var plain = new MemoryStream();
        MyPBFileHelper.DoWrite(plain, table);
        // With the default settings this is "Sources/Product/Tables/resTable.bytes". A ready-made
        // table of that name in the same bundle makes RefuseDuplicates fail the build.
        var stored = folder + "/" + settings.TableName + ".bytes";
        return new Asset
        {
            SourcePath = folder, Path = stored, Name = settings.TableName, Type = AssetCodecs.Text,
            Payload = Encipher(plain.ToArray()), Bundle = folder,
        };
    }

    /// <summary>
    /// A member left null was not given, and Import then applies its default.
    /// </summary>
    private sealed class PictureMeta
    {
        public bool? Sprite { get; set; }
        public float[]? Border { get; set; }
        public float[]? Pivot { get; set; }
    }

    private static PictureMeta? ReadMeta(string root, string path)
    {
        var file = Path.Combine(root, path + ".meta");
        // A missing file gives null, as does a file holding just the JSON word null; both lead to
        // the defaults.
        if (!File.Exists(file)) return null;
        try { return JsonSerializer.Deserialize<PictureMeta>(File.ReadAllText(file), BuildSettings.Json); }
        catch (JsonException e) { throw new BuildException($"{path}.meta: {e.Message}"); }
    }

    /// <summary>The config JSON object with the given members added or replaced.</summary>
    private static byte[] WithValues(string path, byte[] json, Dictionary<string, string> values)
    {
        System.Text.Json.Nodes.JsonObject obj;
        try
        {
            // Comments and trailing commas are accepted in the source but do not survive, since
            // the object is written out again from its parsed form.
            obj = System.Text.Json.Nodes.JsonNode.Parse(json, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }) as System.Text.Json.Nodes.JsonObject
                ?? throw new BuildException($"{path}: the configuration must be a JSON object");
        }
        catch (JsonException e) { throw new BuildException($"{path}: not valid JSON ({e.Message})"); }
        // For a member that does not exist yet, obj[k] is null and the value is added as text.
        foreach (var (k, v) in values) obj[k] = ValueLike(obj[k], v);
        return Encoding.UTF8.GetBytes(obj.ToJsonString());
    }

    /// <summary>A value given as text keeps the kind of the one it replaces (a port stays a number), when it reads as one.</summary>
    private static System.Text.Json.Nodes.JsonNode? ValueLike(System.Text.Json.Nodes.JsonNode? old, string value)
    {
        var kind = old?.GetValueKind();
        // Whole numbers are tried before doubles so that large ones keep all their digits. If the
        // old value is 8080, "9090" becomes the number 9090, "1.5" a double, and "abc" stays text.
        if (kind == JsonValueKind.Number && long.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var whole))
            return whole;
        // JSON has no way to write infinity or NaN, so a text such as "NaN" is kept as a string.
        if (kind == JsonValueKind.Number && double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var number) && double.IsFinite(number))
            return number;
        if (kind is JsonValueKind.True or JsonValueKind.False && bool.TryParse(value, out var flag)) return flag;
        return value;
    }

    /// <summary>
    /// Base64 after XXTEA makes the result plain ASCII, so it can be stored as a text asset, at
    /// four characters for every three enciphered bytes.
    /// </summary>
    private byte[] Encipher(byte[] plain) => Encoding.ASCII.GetBytes(Convert.ToBase64String(Xxtea.Encrypt(plain, dataKey)));

    private void AddGlobalConfig(List<Asset> assets, List<string> singleDirs)
    {
        var mapping = new StringBuilder();
        // Folder entries first: the first line of a name wins.
        mapping.Append("lua,").Append(Folder(settings.ScriptFolder)).Append("\r\n");
        mapping.Append("pb,").Append(Folder(settings.ProtoFolder)).Append("\r\n");
        var scriptRoot = Folder(settings.ScriptFolder) + "/";
        // Distinct is needed because a sprite and its texture share a path. The two generated
        // files join the assets after this loop and so have no lines of their own.
        foreach (var path in assets.Select(a => a.Path).Distinct().Order(StringComparer.Ordinal))
        {
            // Scripts are asked for by their path under the script folder ("lib/x.lua").
            var name = path.StartsWith(scriptRoot, StringComparison.Ordinal) && path.EndsWith(".lua.bytes", StringComparison.Ordinal)
                ? path[scriptRoot.Length..^".bytes".Length]
                : BundleEntry.ShortName(path);
            // A script gives the line "lib/x.lua,Sources/Product/Lua/lib/x.lua.bytes" under the
            // default folder.
            mapping.Append(name).Append(',').Append(path).Append("\r\n");
        }
        // Entries are separated by a bare line feed and keep their closing slash; without
        // single-build folders the text is empty.
        var single = string.Join("\n", singleDirs);
        foreach (var (file, text) in new[] { (AssetMappingFile, mapping.ToString()), (SingleBuildFile, single) })
        {
            var path = GlobalConfigBundle + "/" + file;
            assets.Add(new Asset { SourcePath = path, Path = path, Name = BundleEntry.ShortName(path), Type = AssetCodecs.Text, Payload = Encoding.UTF8.GetBytes(text), Bundle = GlobalConfigBundle });
        }
    }

    private static void RefuseDuplicates(List<Asset> assets)
    {
        // The type belongs to the key, so a sprite and a texture may share a name. The bundle is
        // compared in lower case because that is how its file is named.
        var clash = assets.GroupBy(a => (a.Bundle.ToLowerInvariant(), a.Type, a.Name)).FirstOrDefault(g => g.Count() > 1);
        if (clash != null)
            throw new BuildException($"the bundle {clash.Key.Item1} holds two {clash.Key.Type} assets named \"{clash.Key.Name}\": {string.Join(", ", clash.Select(a => a.SourcePath))}");
        var names = assets.Select(a => a.Bundle.ToLowerInvariant()).Distinct().Order(StringComparer.Ordinal).ToList();
        for (var i = 0; i + 1 < names.Count; i++)
            if (names[i + 1].StartsWith(names[i] + "/", StringComparison.Ordinal))
                throw new BuildException($"the bundle file {names[i]} would also have to be the folder of the bundle {names[i + 1]}; move the files of {names[i]} into a sub-folder");
        var caseClash = assets.GroupBy(a => a.Bundle.ToLowerInvariant()).FirstOrDefault(g => g.Select(a => a.Bundle).Distinct(StringComparer.Ordinal).Count() > 1);
        if (caseClash != null)
            throw new BuildException($"the folders {string.Join(" and ", caseClash.Select(a => a.Bundle).Distinct())} differ only in letter case and would share one bundle file");
    }

    /// <summary>A template's string that names another source file becomes a reference to every asset of that file.</summary>
    /// <summary>Checks skeleton data as it would load and refers it to its atlas picture, which lies beside it.</summary>
    private static Asset SkeletonAsset(Asset a)
    {
        // Parses only to validate and to learn the atlas name; the payload stays as read. Whether
        // the picture exists cannot be told here, as other files may not have been imported yet,
        // so CheckSkeletonAtlases does that later.
        SkeletonData data;
        try { data = SkeletonData.Parse(a.Name, Encoding.UTF8.GetString(a.Payload)); }
        catch (FormatException e) { throw new BuildException($"{a.SourcePath}: {e.Message}"); }
        if (data.AtlasName.Length == 0) throw new BuildException($"{a.SourcePath}: skeleton data names no atlas picture");
        // Keeps the closing slash, so "Sources/Product/Hero/hero.skel" with atlas "hero.png"
        // refers to "Sources/Product/Hero/hero.png".
        var folder = a.SourcePath[..(a.SourcePath.LastIndexOf('/') + 1)];
        a.References.Add(new AssetReference(folder + data.AtlasName, AssetCodecs.Texture));
        return a;
    }

    /// <summary>Refuses skeleton data whose atlas picture is not in the content.</summary>
    private static void CheckSkeletonAtlases(List<Asset> assets)
    {
        // Has to run before Dependencies, whose lookup by path would throw on a picture that is
        // not there.
        var textures = assets.Where(a => a.Type == AssetCodecs.Texture).Select(a => a.Path).ToHashSet(StringComparer.Ordinal);
        foreach (var s in assets.Where(a => a.Type == AssetCodecs.SkeletonTag))
            foreach (var r in s.References)
                if (!textures.Contains(r.Path)) throw new BuildException($"{s.SourcePath}: its atlas {r.Path} is not in the content");
    }

    /// <summary>
    /// Looks strings up by source path, so a template names a file as it lies in the tree, even
    /// when it is stored under another name. A string naming a picture that is also a sprite yields
    /// two references. The template's payload is only read.
    /// </summary>
    private static void ResolveTemplateReferences(List<Asset> assets)
    {
        // A lookup returns an empty sequence for an unknown key, which lets the count below detect
        // a missing file.
        var bySource = assets.ToLookup(a => a.SourcePath, StringComparer.Ordinal);
        foreach (var t in assets.Where(a => a.Type == AssetCodecs.Template))
        {
            JsonDocument doc;
            try { doc = JsonDocument.Parse(t.Payload); }
            catch (JsonException e) { throw new BuildException($"{t.SourcePath}: not a JSON template ({e.Message})"); }
            using (doc)
                foreach (var s in Strings(doc.RootElement).Distinct(StringComparer.Ordinal))
                {
                    // Other strings are ordinary data; one that starts with the product folder is
                    // taken as a reference and must resolve.
                    if (!s.StartsWith(ProductRoot + "/", StringComparison.Ordinal)) continue;
                    var targets = bySource[s].ToList();
                    if (targets.Count == 0) throw new BuildException($"{t.SourcePath} refers to {s}, which is not in the content");
                    foreach (var target in targets) t.References.Add(new AssetReference(target.Path, target.Type));
                }
        }

        // Walks arrays and property values to any depth. Property names are not examined, and
        // numbers, booleans and null yield nothing.
        static IEnumerable<string> Strings(JsonElement e)
        {
            switch (e.ValueKind)
            {
                case JsonValueKind.String: yield return e.GetString()!; break;
                case JsonValueKind.Array: foreach (var x in e.EnumerateArray()) foreach (var s in Strings(x)) yield return s; break;
                case JsonValueKind.Object: foreach (var p in e.EnumerateObject()) foreach (var s in Strings(p.Value)) yield return s; break;
            }
        }
    }

    /// <summary>Each bundle's full dependency list, dependencies first.</summary>
    private static Dictionary<string, List<string>> Dependencies(List<Asset> assets, List<string> bundles)
    {
        // Assets sharing a path, like a sprite and its texture, also share a bundle, so the first
        // one stands for them.
        var bundleOf = assets.GroupBy(a => a.Path).ToDictionary(g => g.Key, g => g.First().Bundle, StringComparer.Ordinal);
        var direct = bundles.ToDictionary(b => b, _ => new SortedSet<string>(StringComparer.Ordinal), StringComparer.Ordinal);
        // A reference inside one bundle needs no other file and is left out. The sorted set drops
        // repeats and keeps the order stable between builds.
        foreach (var a in assets)
            foreach (var r in a.References)
                if (bundleOf[r.Path] != a.Bundle) direct[a.Bundle].Add(bundleOf[r.Path]);

        var result = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        foreach (var b in bundles)
        {
            var order = new List<string>();
            Visit(b, [], order);
            // Visit adds the starting bundle as well, but a bundle is not its own dependency.
            order.Remove(b);
            result[b] = order;
        }
        return result;

        // Depth-first walk that adds a bundle after those it needs. If A needs B and C, and B
        // needs C, the order grows to C, B, A, and removing A leaves C, B. The path set holds the
        // current chain only, so reaching C twice is fine, while meeting a bundle still on the
        // chain is a circle.
        void Visit(string b, HashSet<string> path, List<string> order)
        {
            if (order.Contains(b)) return;
            if (!path.Add(b)) throw new BuildException($"the bundles {string.Join(" -> ", path)} -> {b} depend on each other in a circle");
            foreach (var d in direct[b]) Visit(d, path, order);
            path.Remove(b);
            order.Add(b);
        }
    }
}

/// <summary>Runs the protoc that travels beside the builder.</summary>
public static class Protoc
{
    /// <summary>
    /// CONTENT_PROTOC replaces the bundled compiler when it is set and not empty.
    /// </summary>
    public static string Executable =>
        Environment.GetEnvironmentVariable("CONTENT_PROTOC") is { Length: > 0 } p ? p : Path.Combine(AppContext.BaseDirectory, "protoc", "protoc");

    private static string Include => Path.Combine(AppContext.BaseDirectory, "protoc", "include");

    /// <summary>
    /// Returns the descriptor set that protoc writes for one file. The file must lie under
    /// importRoot, since protoc names it relative to an import folder. Imported files are not part
    /// of the set, as --include_imports is not passed.
    /// </summary>
    public static byte[] Compile(string protoFile, string importRoot)
    {
        var exe = Executable;
        if (!File.Exists(exe)) throw new BuildException($"protoc not found at {exe}");
        // The execute permission can get lost when files are copied; the owner's bit is added and
        // the others are kept.
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(exe, File.GetUnixFileMode(exe) | UnixFileMode.UserExecute);
        // GetTempFileName creates the file, so it has to be deleted even when protoc never runs.
        var outFile = Path.GetTempFileName();
        try
        {
            var psi = new ProcessStartInfo(exe) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
            psi.ArgumentList.Add("--descriptor_set_out=" + outFile);
            psi.ArgumentList.Add("-I" + importRoot);
            psi.ArgumentList.Add("-I" + Include);
            psi.ArgumentList.Add(protoFile);
            using var proc = Process.Start(psi) ?? throw new BuildException("protoc did not start");
            // Both pipes are drained at the same time. Read one after the other, a process that
            // filled the second pipe would block and never close the first.
            var err = proc.StandardError.ReadToEndAsync();
            proc.StandardOutput.ReadToEnd();
            proc.WaitForExit();
            if (proc.ExitCode != 0) throw new BuildException($"protoc failed on {Path.GetFileName(protoFile)}: {err.Result.Trim()}");
            return File.ReadAllBytes(outFile);
        }
        finally
        {
            File.Delete(outFile);
        }
    }
}
