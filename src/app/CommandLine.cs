/*
 * Reads the arguments into an AppOptions record and rejects what cannot be run. Parse walks the
 * arguments once, replacing the record with a changed copy for each flag, so a repeated flag takes
 * its last value. Rules that involve several flags wait until the walk is over, which makes the
 * order of flags irrelevant. Every rejection is a CommandLineException whose message App prints.
 */
using System.Globalization;
using Engine;

namespace BedtimeVillage;

/// <summary>What the command line asked for.</summary>
internal sealed record AppOptions
{
    /// <summary>
    /// The defaults in this record are repeated as text in CommandLine.Usage, so change both
    /// together.
    /// </summary>
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public bool Fullscreen { get; init; }
    public string? Language { get; init; }
    public DevicePlatform Platform { get; init; } = DevicePlatform.Android;
    public string? DataDirectory { get; init; }
    public string? Scene { get; init; }
    public bool Headless { get; init; }
    public int Frames { get; init; } = 60;
    public string? ScreenshotPath { get; init; }
    public double ScreenshotAfterSeconds { get; init; } = 2;
    public bool Help { get; init; }
    /// <summary>A house whose voice lines the voice demo scene plays in order.</summary>
    public string? PlayVoices { get; init; }
}

/// <summary>A command line that cannot be run; the message is one line for standard error.</summary>
internal sealed class CommandLineException(string message) : Exception(message);

/// <summary>Parses the program's options. Unknown flags, missing and malformed values are errors.</summary>
internal static class CommandLine
{
    /// <summary>
    /// ParseSize holds both sides to these limits. After --aspect just the upper one needs a test:
    /// the smallest height, 160, at the narrowest shape, 4:3, still gives a width of 213.
    /// </summary>
    public const int MinSide = 160, MaxSide = 16384;
    /// <summary>
    /// Must equal the scene's name in the build, because App looks it up there with case counting.
    /// </summary>
    public const string VoiceDemoScene = "VoiceDemo";

    public const string Usage = """
        Usage: BedtimeVillage [options]

          --size WxH              window size in pixels (default 1280x720)
          --aspect 16:9|16:10|4:3 window shape; the width follows the height (default 16:9)
          --fullscreen            start full screen (F11 toggles)
          --language NAME         language instead of the system's (English, Russian, ...)
          --platform NAME         platform the game reports: android (default), ios, desktop
          --data-dir DIR          folder for saved data, cache and the log
          --scene NAME            start in this scene of the build instead of the first
          --headless              run without a window on the manual clock
          --frames N              frames to run headless (default 60)
          --screenshot FILE       save the window to a PNG file once, then quit
          --after SECONDS         seconds of running before the screenshot (default 2)
          --play-voices HOUSE     play one house's voice lines in order (Tobbie, Roo, ...)
          --help                  show this text
        """;

    public static AppOptions Parse(IReadOnlyList<string> args)
    {
        var o = new AppOptions();
        // These remember that a flag was typed, which the value cannot show: --frames 60 gives the
        // same record as no flag.
        bool framesGiven = false, afterGiven = false;
        string? aspect = null;
        for (int i = 0; i < args.Count; i++)
        {
            var flag = args[i];
            // Moves the loop's own index on, so the value is not read again as a flag. A next
            // argument starting with two dashes counts as a missing value, while "-1" is returned
            // and left for the flag's parser to reject.
            string Value()
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new CommandLineException($"{flag} needs a value");
                return args[++i];
            }
            switch (flag)
            {
                case "--size":
                    var (w, h) = ParseSize(Value());
                    o = o with { Width = w, Height = h };
                    break;
                // Kept as text until the loop ends, because the width depends on the final height
                // and --size may come later.
                case "--aspect": aspect = Value(); break;
                case "--fullscreen": o = o with { Fullscreen = true }; break;
                case "--language": o = o with { Language = NonEmpty(flag, Value()) }; break;
                case "--platform": o = o with { Platform = ParsePlatform(Value()) }; break;
                case "--data-dir": o = o with { DataDirectory = NonEmpty(flag, Value()) }; break;
                case "--scene": o = o with { Scene = NonEmpty(flag, Value()) }; break;
                case "--headless": o = o with { Headless = true }; break;
                case "--frames":
                    o = o with { Frames = ParsePositiveInt(flag, Value()) };
                    framesGiven = true;
                    break;
                case "--screenshot": o = o with { ScreenshotPath = NonEmpty(flag, Value()) }; break;
                case "--after":
                    o = o with { ScreenshotAfterSeconds = ParseSeconds(flag, Value()) };
                    afterGiven = true;
                    break;
                case "--play-voices":
                    var house = NonEmpty(flag, Value());
                    // Checked while parsing, so a misspelt house is answered with the list of
                    // known ones before anything starts.
                    if (!Sounds_Controller.Table.ContainsKey(house))
                        throw new CommandLineException($"--play-voices '{house}' is not a house with voice lines ({string.Join(", ", Sounds_Controller.Table.Keys)})");
                    o = o with { PlayVoices = house };
                    break;
                // Parsing goes on after this flag, so a bad option elsewhere on the line is
                // reported instead of the help text.
                case "--help" or "-h": o = o with { Help = true }; break;
                default:
                    // A leading dash decides the wording: a mistyped option or a stray word.
                    throw new CommandLineException(flag.StartsWith('-')
                        ? $"unknown option {flag} (see --help)"
                        : $"unexpected argument '{flag}' (see --help)");
            }
        }
        if (aspect is not null)
        {
            var (num, den) = ParseAspect(aspect);
            // The height stays (the camera frames it); the width follows the shape.
            int width = (int)Math.Round(o.Height * (double)num / den);
            // With the default height of 720, 4:3 gives 960 and 16:10 gives 1152, replacing a
            // width given by --size. A height of 16384 passes ParseSize, but at 16:9 it would need
            // 29127 and fails here.
            if (width > MaxSide) throw new CommandLineException($"--aspect {aspect} makes the window {width} pixels wide, more than {MaxSide}");
            o = o with { Width = width };
        }
        // Options that would have no effect are refused rather than ignored.
        if (framesGiven && !o.Headless) throw new CommandLineException("--frames only applies with --headless");
        if (afterGiven && o.ScreenshotPath is null) throw new CommandLineException("--after only applies with --screenshot");
        if (o.PlayVoices is not null)
        {
            // Naming the voice demo scene itself with --scene is allowed, since it agrees with the
            // scene set below.
            if (o.Scene is not null && o.Scene != VoiceDemoScene) throw new CommandLineException("--play-voices plays in its own scene; it cannot be used with --scene");
            o = o with { Scene = VoiceDemoScene };
        }
        if (o.Headless && o.ScreenshotPath is not null) throw new CommandLineException("--screenshot needs a window; it cannot be used with --headless");
        return o;
    }

    /// <summary>
    /// Blank text is refused; other text is returned as typed, with surrounding spaces kept.
    /// </summary>
    static string NonEmpty(string flag, string value) =>
        string.IsNullOrWhiteSpace(value) ? throw new CommandLineException($"{flag} needs a non-empty value") : value;

    /// <summary>
    /// Takes digits, one x in either case, and digits. NumberStyles.None refuses signs and spaces,
    /// so "-1280x720" and "1280 x 720" fail. A number too large for an int also fails to parse, and
    /// is reported as a bad format rather than as out of range.
    /// </summary>
    public static (int Width, int Height) ParseSize(string text)
    {
        var parts = text.Split('x', 'X');
        if (parts.Length != 2
            || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h))
            throw new CommandLineException($"--size '{text}' is not a size like 1280x720");
        if (w < MinSide || h < MinSide || w > MaxSide || h > MaxSide)
            throw new CommandLineException($"--size {text}: each side must be between {MinSide} and {MaxSide} pixels");
        return (w, h);
    }

    static (int, int) ParseAspect(string text) => text switch
    {
        "16:9" => (16, 9),
        "16:10" => (16, 10),
        "4:3" => (4, 3),
        _ => throw new CommandLineException($"--aspect '{text}' is not one of 16:9, 16:10, 4:3"),
    };

    /// <summary>
    /// Letter case is ignored, and the invariant lowering keeps "IOS" matching under every system
    /// culture. The message quotes the text as typed.
    /// </summary>
    static DevicePlatform ParsePlatform(string text) => text.ToLowerInvariant() switch
    {
        "android" => DevicePlatform.Android,
        "ios" => DevicePlatform.iOS,
        "desktop" => DevicePlatform.Desktop,
        _ => throw new CommandLineException($"--platform '{text}' is not one of android, ios, desktop"),
    };

    /// <summary>
    /// Digits alone are accepted, so "+5" and "1.5" fail, as do 0 and numbers beyond the int range.
    /// </summary>
    static int ParsePositiveInt(string flag, string text) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0
            ? n
            : throw new CommandLineException($"{flag} '{text}' is not a whole number above 0");

    /// <summary>
    /// The decimal sign is a point on every system: "2.5" is accepted, while "2,5", "-1" and "1e3"
    /// are not. The range test also turns away NaN, for which both comparisons are false.
    /// </summary>
    static double ParseSeconds(string flag, string text) =>
        double.TryParse(text, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var s) && s >= 0 && s <= 3600
            ? s
            : throw new CommandLineException($"{flag} '{text}' is not a number of seconds from 0 to 3600");
}
