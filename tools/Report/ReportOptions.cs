/*
 * Turns the argument list into one settings object for a report run. Parse walks the arguments
 * from left to right: a known option sets its property, in some cases from the argument after it,
 * and anything else that does not start with two dashes is collected as a data folder. Input it
 * cannot use ends in a FormatException whose message is written for the user. Nothing is looked up
 * on disk here, so a folder or file that does not exist passes.
 */
using System.Globalization;

namespace Splashfield.Report;

/// <summary>The command line of the report tool.</summary>
internal sealed class ReportOptions
{
    public const string Usage = """
        Usage: dotnet run --project tools/Report -c Release -- [DATA_DIR ...] [options]
          DATA_DIR             a data folder of the game (the stand-ins' .jsonl files, rotated copies
                               and recordings/ are read); any number of them
          --out FILE           the report page to write (default report.html)
          --fleet N            first start N headless autoplay runs of the built game side by side,
                               each in its own data folder with its own ad-network seed and a recording,
                               then report over them (and over any DATA_DIR given)
          --frames F           frames per fleet run (default 3600, one minute of play)
          --fleet-dir DIR      where the fleet's data folders go (default fleet-<time> beside --out)
          --jobs J             fleet runs at once (default: the number of cores, at most N)
          --seed S             ad-network seed of the first fleet run; run i gets S + i (default 1)
          --game FILE          the built game (Splashfield.Desktop.dll); default: the one this tool was
                               built with, or the setting SPLASHFIELD_GAME
          --query SQL          instead of the page, print the rows of one query over the same tables
                               (ev, sessions, attempts, files, bad_lines) as tab-separated text
          --quiet              no progress on the terminal
          --help               show this text
        Exit codes: 0 written, 1 usage, 2 no data to report, 3 failure (the page or a fleet could not be made).
        """;

    public List<string> DataDirs { get; } = [];
    public string Out { get; private set; } = "report.html";
    /// <summary>
    /// Null means that no fleet was asked for; Parse then insists on a data folder.
    /// </summary>
    public int? Fleet { get; private set; }
    public int Frames { get; private set; } = 3600;
    public string? FleetDir { get; private set; }
    public int? Jobs { get; private set; }
    public int Seed { get; private set; } = 1;
    public string? Game { get; private set; }
    public bool Quiet { get; private set; }
    public string? Query { get; private set; }
    public bool Help { get; private set; }

    public static ReportOptions Parse(IReadOnlyList<string> args)
    {
        var o = new ReportOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            // Moves i on to the value it returns, so the loop's own i++ lands on the argument
            // after it: with --out a.html --quiet, i goes from 0 to 1 here and the loop continues
            // at 2. The value is taken as it stands; only a missing one throws.
            string Value() => i + 1 < args.Count ? args[++i] : throw new FormatException($"{a} needs a value.");
            // Text, a number beyond the range of int and a number below min all end in the same
            // message. The invariant culture makes the result independent of the machine's locale.
            int Count(int min)
            {
                var text = Value();
                if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) || n < min)
                    throw new FormatException($"{a} needs a whole number of at least {min}, not '{text}'.");
                return n;
            }
            switch (a)
            {
                case "--help" or "-h": o.Help = true; break;
                case "--out": o.Out = Value(); break;
                case "--fleet": o.Fleet = Count(1); break;
                case "--frames": o.Frames = Count(1); break;
                case "--fleet-dir": o.FleetDir = Value(); break;
                case "--jobs": o.Jobs = Count(1); break;
                // With int.MinValue as the bound every int passes, so negative seeds are accepted.
                case "--seed": o.Seed = Count(int.MinValue); break;
                case "--game": o.Game = Value(); break;
                case "--quiet": o.Quiet = true; break;
                case "--query": o.Query = Value(); break;
                default:
                    // Only two dashes mark an option, so a mistyped one is refused rather than
                    // read as a folder.
                    if (a.StartsWith("--", StringComparison.Ordinal)) throw new FormatException($"Unknown option {a}. See --help.");
                    o.DataDirs.Add(a);
                    break;
            }
        }
        // Checked after the loop because folders and --fleet may come in any order. --query alone
        // does not satisfy it, while --help lifts it.
        if (!o.Help && o.DataDirs.Count == 0 && o.Fleet is null) throw new FormatException("Name at least one data folder, or --fleet N. See --help.");
        return o;
    }
}
