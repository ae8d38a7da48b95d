using Engine;
using Engine.Testing;

namespace Game.Tests;

/// <summary>The game's own content boots with every layer's components and start-up routines.</summary>
public sealed class GameBootTests
{
    [Fact]
    public void The_game_starts_in_the_first_scene_and_reaches_the_map_without_errors()
    {
        using var d = new TestDriver(new RuntimeOptions { Assemblies = { typeof(ZEF.ZEFSettingsData).Assembly, GameAssembly.Instance } }).Boot();
        Assert.Equal("InitScene", d.ActiveSceneName);
        // The project's own settings record is the one in use, not the built-in defaults.
        Assert.Equal("ProjectSettings", ZEF.ZEFSettings.settings.ResourcePath);
        Assert.True(d.StepUntil(() => d.ActiveSceneName == "MainMenu" && !ZEF.SceneManagement.SceneLoaderBase.IsLoadingLevel(), 5f));
        Assert.Empty(d.Errors);
    }
}
