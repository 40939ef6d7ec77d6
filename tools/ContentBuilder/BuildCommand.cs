/*
 * Turns the content builder's arguments into a build and, if asked, a resource update. Run goes
 * through the options, checks that they fit together, loads the settings and the data key, and
 * only then touches any content. An overlay is first merged with the source into a separate
 * folder, which is built in place of the source and deleted at the end. The update is made from an
 * earlier output and the one just built, so it has to follow the build. The exit code is 0 for
 * success or help, 1 for a failed build and 2 for unusable arguments, settings or key.
 */
using System.Globalization;

namespace ContentBuilder;

/// <summary>The command line of the content builder.</summary>
public static class BuildCommand
{
    public const string Usage = """
        usage: ContentBuilder --source DIR --out DIR [--settings FILE] [--keys FILE | --data-key BASE64] [--quiet]
                              [--overlay DIR] [--update-from DIR --update-out DIR --version V [--archives N]]

        Builds the bundles of a content tree (DIR/Sources/Product/...) into a streaming folder:
        one bundle per folder (one per file under the single-build folders), the global
        configuration bundle with "asset_mapping.txt" and "single_build_directory.txt", the
        manifest bundle named after the platform, and "fileInfos.txt". Lua scripts, protocol
        descriptor sets (compiled by protoc) and the table file are enciphered under the data key.

          --source DIR      the folder that holds Sources/Product
          --out DIR         the streaming folder to (re)create; an existing one must be empty or an earlier output
          --settings FILE   JSON: platform, singleBuildDirectories, scriptFolder, protoFolder, tableName
          --keys FILE       JSON with "dataKey" (Base64, 16 bytes) and "configValues" (texts written into
                            the "config" asset); the stand-in server reads the same file
          --data-key B64    the data key itself
          --overlay DIR     a second content tree laid over --source (its files are added or replace)
          --update-from DIR an earlier output: also write the resource update that takes it to this one
          --update-out DIR  the folder of that update: zip archives of the new and changed files and
                            "update.json" (version, archives, file-list entries), as the stand-in server serves it
          --version V       the update's resource version
          --archives N      how many archives the update is split into (default 2)
          --quiet           no progress lines
          --help            this text
        """;

    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        string? source = null, outDir = null, settingsPath = null, keysPath = null, keyText = null;
        string? overlay = null, updateFrom = null, updateOut = null, version = null;
        var archiveCount = 2;
        var quiet = false;
        for (var i = 0; i < args.Length; i++)
        {
            // Moves i on to the value, and the loop's own increment then steps past it: for "--out
            // x --quiet", i goes from 0 to 1 here and the loop continues at 2. When no value
            // follows, i has not moved yet, so the message names the option.
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            try
            {
                switch (args[i])
                {
                    // Ends the run at once; options after it are not looked at, while a bad one
                    // before it has already returned 2.
                    case "--help" or "-h":
                        output.WriteLine(Usage);
                        return 0;
                    case "--source": source = Next(); break;
                    case "--out": outDir = Next(); break;
                    case "--settings": settingsPath = Next(); break;
                    case "--keys": keysPath = Next(); break;
                    case "--data-key": keyText = Next(); break;
                    case "--quiet": quiet = true; break;
                    case "--overlay": overlay = Next(); break;
                    case "--update-from": updateFrom = Next(); break;
                    case "--update-out": updateOut = Next(); break;
                    case "--version": version = Next(); break;
                    case "--archives":
                        // NumberStyles.None admits digits alone, so "-1", "+3" and " 3" are
                        // refused, as is a number too large for an int; "0" parses but fails the
                        // second test.
                        if (!int.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out archiveCount) || archiveCount < 1)
                            throw new ArgumentException("--archives needs a positive number");
                        break;
                    default: throw new ArgumentException($"unknown option {args[i]}");
                }
            }
            catch (ArgumentException e)
            {
                error.WriteLine(e.Message);
                error.WriteLine(Usage);
                return 2;
            }
        }
        if (source == null || outDir == null)
        {
            error.WriteLine("--source and --out are required");
            error.WriteLine(Usage);
            return 2;
        }
        // The first comparison is true when just one of the two folders is given. Past this check,
        // a set updateFrom means that updateOut and version are set too, which the update step
        // below relies on.
        if ((updateFrom == null) != (updateOut == null) || (updateFrom != null && version == null))
        {
            error.WriteLine("--update-from, --update-out and --version go together");
            error.WriteLine(Usage);
            return 2;
        }

        BuildSettings settings;
        byte[]? key;
        try
        {
            // The key file is read with the same class as the settings, but only its DataKey and
            // ConfigValues are used.
            settings = settingsPath == null ? new BuildSettings() : BuildSettings.Load(settingsPath);
            var keys = keysPath != null ? BuildSettings.Load(keysPath) : null;
            // The command line wins over the key file, and the key file over the settings. Text
            // that is not Base64 throws FormatException, which is caught below.
            key = keyText != null ? Convert.FromBase64String(keyText) : keys?.DataKey ?? settings.DataKey;
            // Replaces the whole dictionary; values from the settings file are not merged in.
            if (keys?.ConfigValues != null) settings.ConfigValues = keys.ConfigValues;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Text.Json.JsonException or FormatException)
        {
            // Only the kind: the key file's text must not reach the console.
            error.WriteLine("cannot read the settings or the data key: " + e.GetType().Name);
            return 2;
        }
        // The pattern also refuses null, so key is known to be set from here on. Sixteen bytes are
        // 24 Base64 characters, the last two of them "==".
        if (key is not { Length: 16 })
        {
            error.WriteLine("a 16-byte data key is required (--keys FILE or --data-key BASE64)");
            return 2;
        }

        // Declared outside the try so that the finally block can see it; it stays null without an
        // overlay or when the merge itself fails.
        string? merged = null;
        try
        {
            if (overlay != null) merged = UpdateBuild.Overlay(source, overlay);
            // A null writer is what silences the progress lines of the build.
            var result = new ContentBuild(merged ?? source, settings, key).Build(outDir, quiet ? null : output);
            if (!quiet)
                output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"built {result.Bundles} bundles, {result.Assets} assets into {outDir}"));
            if (updateFrom != null)
            {
                var update = UpdateBuild.Write(updateFrom, outDir, updateOut!, version!, archiveCount);
                if (!quiet)
                    output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"update {version}: {update.Files} files in {update.Archives} archives into {updateOut}"));
            }
            return 0;
        }
        catch (BuildException e)
        {
            error.WriteLine("build failed: " + e.Message);
            return 1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Other kinds of exception are not turned into an exit code and reach the caller,
            // after the finally block has run.
            error.WriteLine("build failed: " + e.Message);
            return 1;
        }
        finally
        {
            // Removes the merged tree whether the build succeeded or not. The folder given as
            // --source is not touched here.
            if (merged != null) Directory.Delete(merged, recursive: true);
        }
    }
}

/// <summary>The content cannot be built; the message says why.</summary>
public sealed class BuildException(string message) : Exception(message);
