/*
 * Turns the argument list into a PlayerOptions in one left-to-right pass. A bad option throws
 * ArgumentException, which Program catches to print the message and the usage text and return 2.
 * The --data, --streaming and --temp options have no case in Parse: Program sends the arguments
 * through AppPaths.ApplyCommandLine first, and any of them still in the list would be refused as
 * unknown.
 */
using System.Globalization;

namespace Client.App;

/// <summary>Command-line options of the player.</summary>
public sealed class PlayerOptions
{
    public const string Usage = """
        usage: Client.App [options]
          --headless           run the frame loop without a window or sound
          --frames N           quit after N frames
          --screenshot FILE    write the last frame to FILE (PNG) before quitting
          --data DIR           persistent data folder
          --streaming DIR      built-in streaming folder (the content the player ships)
          --temp DIR           temporary folder
          --host FILE          answers of the host activity stand-in (JSON settings)
          --help               this text
        """;

    public bool Headless { get; private set; }
    /// <summary>
    /// Null means no limit; a set value is at least 1, because Parse refuses zero.
    /// </summary>
    public int? Frames { get; private set; }
    public string? Screenshot { get; private set; }
    public bool Help { get; private set; }
    /// <summary>The host activity stand-in's settings file.</summary>
    public string? HostSettings { get; private set; }

    public static PlayerOptions Parse(IReadOnlyList<string> args)
    {
        var o = new PlayerOptions();
        for (int i = 0; i < args.Count; i++)
        {
            switch (args[i])
            {
                case "--headless": o.Headless = true; break;
                case "--help" or "-h": o.Help = true; break;
                case "--frames":
                    // The bounds test comes before ++i, so a trailing --frames gives this message
                    // and not an index error. NumberStyles.None takes digits only: "-5" and " 5"
                    // fail to parse, while "0" parses and is stopped by n <= 0.
                    if (i + 1 >= args.Count || !int.TryParse(args[++i], NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n <= 0)
                        throw new ArgumentException("--frames needs a positive number");
                    o.Frames = n;
                    break;
                case "--screenshot":
                    if (i + 1 >= args.Count) throw new ArgumentException("--screenshot needs a file");
                    // Moving i here keeps the loop from reading the file name as an option.
                    o.Screenshot = args[++i];
                    break;
                case "--host":
                    if (i + 1 >= args.Count) throw new ArgumentException("--host needs a settings file");
                    o.HostSettings = args[++i];
                    break;
                default:
                    throw new ArgumentException($"unknown option {args[i]}");
            }
        }
        return o;
    }
}
