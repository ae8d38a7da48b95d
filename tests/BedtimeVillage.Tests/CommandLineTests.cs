/*
 * Feeds short option strings to CommandLine.Parse and checks either the resulting AppOptions or
 * the text of the exception. Good cases go through Read, which turns the chosen field into text so
 * that one theory can cover many options; bad cases expect a CommandLineException whose message
 * contains a given fragment.
 */
using Engine;

namespace BedtimeVillage.Tests;

public sealed class CommandLineTests
{
    /// <summary>
    /// Splitting an empty string yields one empty argument, not none, so that case is handled
    /// apart. Two spaces in a row would also yield an empty argument, so the cases use single
    /// spaces.
    /// </summary>
    static AppOptions Parse(string line) => CommandLine.Parse(line.Length == 0 ? Array.Empty<string>() : line.Split(' '));

    [Fact]
    public void No_options_open_a_16_by_9_window_reporting_android()
    {
        var o = Parse("");
        Assert.Equal((1280, 720), (o.Width, o.Height));
        Assert.Equal(DevicePlatform.Android, o.Platform);
        Assert.False(o.Headless);
        Assert.False(o.Fullscreen);
        Assert.Null(o.Scene);
        Assert.Null(o.ScreenshotPath);
    }

    /// <summary>One field of the parsed options as text, so cases read as a table.</summary>
    static string Read(AppOptions o, string field) => field switch
    {
        "size" => $"{o.Width}x{o.Height}",
        "fullscreen" => o.Fullscreen.ToString(),
        "language" => o.Language ?? "",
        "platform" => o.Platform.ToString(),
        "data" => o.DataDirectory ?? "",
        "scene" => o.Scene ?? "",
        "headless" => $"{o.Headless} {o.Frames}",
        "screenshot" => FormattableString.Invariant($"{o.ScreenshotPath} {o.ScreenshotAfterSeconds}"),
        "help" => o.Help.ToString(),
        "voices" => $"{o.PlayVoices} {o.Scene}",
        _ => throw new ArgumentException(field),
    };

    /// <summary>
    /// The expected text must match the format Read builds for that field. With --aspect the width
    /// is height times ratio: 720 * 4 / 3 = 960, and 900 * 16 / 10 = 1440. Some rows also pin
    /// defaults: --headless alone gives 60 frames, and --screenshot alone waits 2 seconds.
    /// --play-voices selects the scene VoiceDemo, so naming that same scene beside it is accepted.
    /// </summary>
    [Theory]
    [InlineData("--size 1920x1080", "size", "1920x1080")]
    [InlineData("--size 800X600", "size", "800x600")]
    [InlineData("--aspect 4:3", "size", "960x720")]
    [InlineData("--aspect 16:10", "size", "1152x720")]
    // The aspect keeps the given height and sets the width, whichever comes first.
    [InlineData("--aspect 4:3 --size 1600x900", "size", "1200x900")]
    [InlineData("--size 1600x900 --aspect 16:10", "size", "1440x900")]
    [InlineData("--fullscreen", "fullscreen", "True")]
    [InlineData("--language Russian", "language", "Russian")]
    [InlineData("--platform ios", "platform", "iOS")]
    [InlineData("--platform Desktop", "platform", "Desktop")]
    [InlineData("--data-dir some/folder", "data", "some/folder")]
    [InlineData("--scene InitScene", "scene", "InitScene")]
    [InlineData("--headless", "headless", "True 60")]
    [InlineData("--headless --frames 120", "headless", "True 120")]
    [InlineData("--frames 5 --headless", "headless", "True 5")]
    [InlineData("--screenshot shot.png", "screenshot", "shot.png 2")]
    [InlineData("--screenshot shot.png --after 0.5", "screenshot", "shot.png 0.5")]
    [InlineData("--help", "help", "True")]
    [InlineData("-h", "help", "True")]
    [InlineData("--play-voices Roo", "voices", "Roo VoiceDemo")]
    [InlineData("--scene VoiceDemo --play-voices Owl", "voices", "Owl VoiceDemo")]
    public void Good_command_lines(string line, string field, string expected) => Assert.Equal(expected, Read(Parse(line), field));

    /// <summary>
    /// A token starting with two dashes is not taken as a value, so "--size --headless" reports a
    /// missing one, while "-5x100" and "-1" are read as values and rejected for their content. Rows
    /// such as "--frames 10" check options that depend on another; since "--frames 5 --headless" is
    /// valid, that check can only be settled once the whole line has been read.
    /// </summary>
    [Theory]
    [InlineData("--bogus", "unknown option --bogus")]
    [InlineData("stray", "unexpected argument 'stray'")]
    [InlineData("--size", "--size needs a value")]
    [InlineData("--size --headless", "--size needs a value")]
    [InlineData("--size 1280", "not a size")]
    [InlineData("--size 1280x", "not a size")]
    [InlineData("--size -5x100", "not a size")]
    [InlineData("--size 1280x720x3", "not a size")]
    [InlineData("--size 100x100", "between 160 and 16384")]
    [InlineData("--size 20000x720", "between 160 and 16384")]
    [InlineData("--aspect 21:9", "not one of 16:9, 16:10, 4:3")]
    [InlineData("--platform windows", "not one of android, ios, desktop")]
    [InlineData("--headless --frames 0", "not a whole number above 0")]
    [InlineData("--headless --frames 1.5", "not a whole number above 0")]
    [InlineData("--headless --frames ten", "not a whole number above 0")]
    [InlineData("--frames 10", "--frames only applies with --headless")]
    [InlineData("--after 2", "--after only applies with --screenshot")]
    [InlineData("--screenshot a.png --after -1", "not a number of seconds")]
    [InlineData("--screenshot a.png --after 1,5", "not a number of seconds")]
    [InlineData("--headless --screenshot a.png", "cannot be used with --headless")]
    [InlineData("--scene", "--scene needs a value")]
    [InlineData("--play-voices Bear", "'Bear' is not a house with voice lines")]
    [InlineData("--play-voices Tobbie --scene MainMenu", "cannot be used with --scene")]
    [InlineData("--scene MainMenu --play-voices Tobbie", "cannot be used with --scene")]
    public void Bad_command_lines_name_the_problem(string line, string message)
    {
        // Assert.Throws accepts this exact type only, so a derived or different exception fails
        // the case.
        var e = Assert.Throws<CommandLineException>(() => Parse(line));
        Assert.Contains(message, e.Message);
        // AppRunTests counts one stderr line per bad command line, so the message must hold no
        // line break.
        Assert.DoesNotContain('\n', e.Message);
    }
}
