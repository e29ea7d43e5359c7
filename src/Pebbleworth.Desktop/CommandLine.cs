using System.Globalization;
using Pebbleworth.Engine;

namespace Pebbleworth.Desktop;

/// <summary>A command line that cannot be run: the message names the option at fault.</summary>
public sealed class CommandLineException(string message) : Exception(message);

/// <summary>What the command line asks for. Everything is optional; none of it changes how the game plays.</summary>
public sealed class DesktopOptions
{
    /// <summary>Quit after this many frames; none runs until the window closes.</summary>
    public int? Frames { get; init; }

    /// <summary>Save the last frame here as PNG before quitting.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Save every K-th frame as DIR/frame-000123.png (0: never).</summary>
    public int ScreenshotEvery { get; init; }

    public string? ScreenshotFolder { get; init; }

    /// <summary>Write everything the mixer plays to this WAV file (with or without an audio device).</summary>
    public string? RecordAudioPath { get; init; }

    /// <summary>Window size in pixels; none fits a portrait window to the monitor.</summary>
    public int? Width { get; init; }
    public int? Height { get; init; }

    public ulong? Seed { get; init; }

    /// <summary>The local date the game starts on (at noon); none uses the system clock.</summary>
    public DateTime? Date { get; init; }

    /// <summary>The clock set at the start of play: a season, a turn of the half cycle, and night when asked.</summary>
    public (SeasonType Season, int Turn, bool Night)? Clock { get; init; }

    /// <summary>A script of timed input to replay.</summary>
    public string? InputPath { get; init; }

    /// <summary>Where settings, the record and the log go instead of the user's data folder.</summary>
    public string? DataFolder { get; init; }

    /// <summary>Draws a full-board test scene and reports frame times and draw calls instead of playing.</summary>
    public bool BenchBoard { get; init; }

    /// <summary>Opens the animal gallery with sixteen models and reports its frame times instead of playing.</summary>
    public bool BenchGallery { get; init; }

    /// <summary>With <see cref="BenchBoard"/>: presses tiles on a board of this many rows, first with the batches
    /// merged again at every change and then kept up to date in place, and reports both.</summary>
    public int? BenchPressRows { get; init; }

    public bool ShowHelp { get; init; }
}

/// <summary>Reads the executable's options (see <see cref="Usage"/>).</summary>
public static class CommandLine
{
    public const string Usage = """
        Usage: Pebbleworth.Desktop [options]
          --frames N                 quit after N frames
          --screenshot PATH          save the last frame as PNG before quitting
          --screenshot-every K DIR   save every K-th frame as DIR/frame-000123.png
          --record-audio PATH        write the sound of the run to a WAV file (works with no audio device)
          --size WxH                 window size in pixels (default: portrait, 90% of the monitor's height)
          --seed N                   fix the random numbers
          --date YYYY-MM-DD          start on that local date at 12:00 (time then runs as usual)
          --clock SEASON:TURN[:night] set the clock when play starts (spring, summer, autumn or winter; turn 1-40)
          --input FILE               replay a script of timed input
          --data DIR                 keep settings, the record and the log in DIR
          --bench-board              draw a full-board test scene and report frame times and draw calls
          --bench-gallery            open the animal gallery with sixteen models and report its frame times
          --bench-press ROWS         press tiles on a board of ROWS rows and report frames around the presses
          --help                     show this text
        """;

    /// <summary>
    /// The dates <c>--date</c> takes: the calendar keeps a year of room on either side, so that the clock running
    /// on and every window of days or months around the date stay within the calendar.
    /// </summary>
    public static readonly DateTime EarliestDate = new(2, 1, 1);

    /// <inheritdoc cref="EarliestDate"/>
    public static readonly DateTime LatestDate = new(9998, 12, 31);

    public static DesktopOptions Parse(IReadOnlyList<string> args)
    {
        int? frames = null, every = null, width = null, height = null;
        string? screenshot = null, everyDir = null, recordAudio = null, input = null, data = null;
        ulong? seed = null;
        DateTime? date = null;
        (SeasonType, int, bool)? clock = null;
        bool bench = false, benchGallery = false, help = false;
        int? pressRows = null;

        for (var i = 0; i < args.Count; i++)
        {
            var option = args[i];
            switch (option)
            {
                case "--frames":
                    frames = PositiveInt(option, Value(args, ref i, option));
                    break;
                case "--screenshot":
                    screenshot = PathValue(option, Value(args, ref i, option));
                    break;
                case "--record-audio":
                    recordAudio = PathValue(option, Value(args, ref i, option));
                    break;
                case "--screenshot-every":
                    every = PositiveInt(option, Value(args, ref i, option));
                    everyDir = PathValue(option, Value(args, ref i, option, "a folder after the frame interval"));
                    break;
                case "--size":
                    (width, height) = Size(option, Value(args, ref i, option));
                    break;
                case "--seed":
                {
                    var text = Value(args, ref i, option);
                    if (!ulong.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var s))
                        throw new CommandLineException($"{option}: expected a whole number from 0 up, got '{Excerpt.Of(text)}'");
                    seed = s;
                    break;
                }
                case "--date":
                {
                    var text = Value(args, ref i, option);
                    if (!DateTime.TryParseExact(text, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var d))
                        throw new CommandLineException($"{option}: expected a date as YYYY-MM-DD, got '{Excerpt.Of(text)}'");
                    if (d < EarliestDate || d > LatestDate)
                        throw new CommandLineException($"{option}: the game runs on dates from {Day(EarliestDate)} to {Day(LatestDate)}, got '{text}'");
                    date = d.Date.AddHours(12);
                    break;
                }
                case "--clock":
                {
                    var text = Value(args, ref i, option);
                    var parts = text.Split(':');
                    if (parts.Length is < 2 or > 3 || !Enum.TryParse<SeasonType>(parts[0], true, out var season) || !Enum.IsDefined(season) ||
                        !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var turn) || turn is < 1 or > 40 ||
                        (parts.Length == 3 && parts[2] != "night"))
                        throw new CommandLineException($"{option}: expected SEASON:TURN or SEASON:TURN:night, got '{Excerpt.Of(text)}'");
                    clock = (season, turn, parts.Length == 3);
                    break;
                }
                case "--input":
                    input = PathValue(option, Value(args, ref i, option));
                    break;
                case "--data":
                    data = PathValue(option, Value(args, ref i, option));
                    break;
                case "--bench-board":
                    bench = true;
                    break;
                case "--bench-gallery":
                    benchGallery = true;
                    break;
                case "--bench-press":
                    pressRows = PositiveInt(option, Value(args, ref i, option));
                    bench = true;
                    break;
                case "--help":
                case "-h":
                    help = true;
                    break;
                default:
                    throw new CommandLineException(option.StartsWith('-')
                        ? $"Unknown option '{Excerpt.Of(option)}' (--help lists them)"
                        : $"Unexpected argument '{Excerpt.Of(option)}' (--help lists the options)");
            }
        }

        return new DesktopOptions
        {
            Frames = frames,
            ScreenshotPath = screenshot,
            ScreenshotEvery = every ?? 0,
            ScreenshotFolder = everyDir,
            RecordAudioPath = recordAudio,
            Width = width,
            Height = height,
            Seed = seed,
            Date = date,
            Clock = clock,
            InputPath = input,
            DataFolder = data,
            BenchBoard = bench,
            BenchGallery = benchGallery,
            BenchPressRows = pressRows,
            ShowHelp = help,
        };
    }

    private static string Value(IReadOnlyList<string> args, ref int i, string option, string what = "a value")
    {
        if (i + 1 >= args.Count || (args[i + 1].StartsWith("--", StringComparison.Ordinal) && args[i + 1].Length > 2))
            throw new CommandLineException($"{option} needs {what}");
        i++;
        return args[i];
    }

    private static string Day(DateTime date) => date.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    private static int PositiveInt(string option, string text)
    {
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < 1)
            throw new CommandLineException($"{option}: expected a whole number from 1 up, got '{Excerpt.Of(text)}'");
        return n;
    }

    private static string PathValue(string option, string text)
    {
        if (string.IsNullOrWhiteSpace(text)) throw new CommandLineException($"{option}: the path is empty");
        return text;
    }

    private static (int, int) Size(string option, string text)
    {
        var x = text.IndexOfAny(['x', 'X']);
        if (x > 0 &&
            int.TryParse(text.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out var w) &&
            int.TryParse(text.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var h))
        {
            if (w is >= 64 and <= 16384 && h is >= 64 and <= 16384) return (w, h);
            throw new CommandLineException($"{option}: each side must be from 64 to 16384 pixels, got '{Excerpt.Of(text)}'");
        }
        throw new CommandLineException($"{option}: expected WIDTHxHEIGHT in pixels, e.g. 540x960, got '{Excerpt.Of(text)}'");
    }
}
