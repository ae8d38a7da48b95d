/*
 * Drives App.Run in process against a throwaway content folder and judges it by its exit code and
 * by what it writes to two StringWriters. The constructor lays down a build list and three small
 * scenes, a test may overwrite one of those files, and Run then starts the program with its data
 * folder inside the same temp tree. The codes checked are 0 for success, 1 for a logged error or
 * broken content, and 2 for options or scene names that cannot be used.
 */
using Engine;

namespace BedtimeVillage.Tests;

/// <summary>Logs an error once it starts, for the exit code of headless runs.</summary>
public sealed class LogsAnError : Behaviour
{
    /// <summary>
    /// The scene Other names this class as a string in its JSON, so renaming the class means
    /// changing that text too.
    /// </summary>
    protected override void Start() => Log.Error("something went wrong on purpose");
}

/// <summary>The program end to end without a window: exit codes, the summary line, content errors.</summary>
public sealed class AppRunTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for every test case, so the GUID gives each one its own folder.
    /// </summary>
    readonly string root = Path.Combine(Path.GetTempPath(), "bv-app-" + Guid.NewGuid().ToString("N"));
    readonly StringWriter stdout = new(), stderr = new();

    public AppRunTests()
    {
        Directory.CreateDirectory(Path.Combine(root, "content", "Scenes"));
        Directory.CreateDirectory(Path.Combine(root, "content", "Resources"));
        // InitScene must come first: a run without --scene starts there, and one test expects the
        // names in this order in an error message.
        Build("\"InitScene\", \"Other\", \"MainMenu\"");
        Scene("InitScene", """[ { "name": "Main Camera", "components": [ { "type": "Camera" } ] } ]""");
        Scene("Other", """[ { "name": "Faulty", "components": [ { "type": "LogsAnError" } ] } ]""");
        Scene("MainMenu", """[ { "name": "Main Camera", "components": [ { "type": "Camera" } ] } ]""");
        Log.WriteToConsole = false;
    }

    public void Dispose()
    {
        // The switch is static, so it is restored before the delete, which can still throw
        // something other than IOException.
        Log.WriteToConsole = true;
        try { Directory.Delete(root, recursive: true); } catch (IOException) { }
    }

    string Content => Path.Combine(root, "content");
    void Build(string scenes) => File.WriteAllText(Path.Combine(Content, "build.json"), $"{{ \"scenes\": [{scenes}] }}");
    void Scene(string name, string objects) => File.WriteAllText(Path.Combine(Content, "Scenes", name + ".json"), $"{{ \"objects\": {objects} }}");

    int Run(string line, string? content = null)
    {
        // The data folder is added as a separate item after the split, so a temp path with spaces
        // stays whole; an option value inside the line cannot contain one.
        var args = new List<string>(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)) { "--data-dir", Path.Combine(root, "data") };
        return App.Run(args, stdout, stderr, content ?? Content);
    }

    string[] OutLines => stdout.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);

    [Fact]
    public void A_headless_run_prints_one_summary_line_and_succeeds()
    {
        // Two seconds are enough for the start-up switch from the first scene to the map.
        Assert.Equal(0, Run("--headless --frames 120"));
        Assert.Equal(new[] { "scene=MainMenu frames=120 errors=0" }, OutLines.Select(l => l.TrimEnd('\r')));
        // The log file lands in the data folder.
        Assert.True(File.Exists(Path.Combine(root, "data", "bedtime-village.log")));
    }

    [Fact]
    public void A_logged_error_makes_a_headless_run_fail_and_is_counted()
    {
        // Naming the scene skips the start-up switch, and three frames are enough for Start to log
        // its one error.
        Assert.Equal(1, Run("--headless --frames 3 --scene Other"));
        Assert.Equal(new[] { "scene=Other frames=3 errors=1" }, OutLines.Select(l => l.TrimEnd('\r')));
    }

    [Fact]
    public void Bad_options_and_unknown_scenes_exit_with_2_and_one_line()
    {
        Assert.Equal(2, Run("--size big"));
        Assert.Equal(2, Run("--headless --scene Nowhere"));
        // Both runs wrote to the same stderr, so one line each gives two, in the order of the
        // runs.
        var lines = stderr.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(2, lines.Length);
        Assert.Contains("--size 'big'", lines[0]);
        Assert.Contains("'Nowhere' is not in the build", lines[1]);
        Assert.Contains("InitScene, Other, MainMenu", lines[1]);
        Assert.Empty(stdout.ToString());
    }

    [Fact]
    public void A_missing_content_folder_exits_with_1_and_a_clear_message()
    {
        Assert.Equal(1, Run("--headless", Path.Combine(root, "nothing-here")));
        Assert.Contains("content folder is broken", stderr.ToString());
        Assert.Contains("build list", stderr.ToString());
        // Stack frames in .NET exception text begin with this indented "at".
        Assert.DoesNotContain("   at ", stderr.ToString());
    }

    [Theory]
    [InlineData("{ \"scenes\": [", "content/build.json")]              // unreadable build list
    [InlineData("{ \"scenes\": [\"Gone\"] }", "Gone")]                  // a listed scene without a file
    public void Broken_content_exits_with_1_without_a_stack_trace(string build, string named)
    {
        File.WriteAllText(Path.Combine(Content, "build.json"), build);
        Assert.Equal(1, Run("--headless"));
        Assert.Contains(named, stderr.ToString());
        Assert.DoesNotContain("   at ", stderr.ToString());
    }

    [Fact]
    public void A_scene_with_an_unknown_component_is_a_content_error()
    {
        // The first scene is the one replaced because a run without --scene loads it.
        Scene("InitScene", """[ { "name": "X", "components": [ { "type": "NoSuchComponent" } ] } ]""");
        Assert.Equal(1, Run("--headless"));
        Assert.Contains("NoSuchComponent", stderr.ToString());
    }

    [Fact]
    public void Help_prints_the_options_and_succeeds()
    {
        Assert.Equal(0, Run("--help"));
        foreach (var flag in new[] { "--size", "--aspect", "--fullscreen", "--language", "--platform", "--data-dir", "--scene", "--headless", "--frames", "--screenshot", "--after" })
            Assert.Contains(flag, stdout.ToString());
    }
}
