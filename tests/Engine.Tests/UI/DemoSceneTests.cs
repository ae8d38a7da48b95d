/*
 * Boots the UiDemo scene from the repository's game content and works its title, toggles, input
 * field and scroll list through one driver, so a break in the content or in a control shows up
 * here.
 */
namespace Engine.Tests.UI;

using Engine.Testing;
using Engine.UI;

public class DemoSceneTests
{
    [Fact]
    public void The_demo_screen_loads_from_the_game_content_and_its_controls_work()
    {
        using var d = new TestDriver(FontTestsContent(), "UiDemo").Boot();
        d.Frames(2);
        Assert.Empty(d.Errors);
        Assert.Equal("Bedtime Village · Деревня сна", d.Get("Canvas/Title").GetComponent<Text>()!.Value);
        var toggles = d.Get("Canvas/Panel/Toggles").GetComponent<ToggleGroup>()!;
        Assert.Single(toggles.ActiveToggles());

        d.ClickUi("Canvas/Panel/Toggles/Stars");
        // Single also fails if another toggle stays on, so this checks that the group switches the
        // old one off.
        Assert.Equal("Stars", toggles.ActiveToggles().Single().Name);

        var pin = d.Get("Canvas/Panel/Pin").GetComponent<InputField>()!;
        d.ClickUi("Canvas/Panel/Pin");
        d.Type("12ab345");
        // Letters are refused and the field stops at four characters: 1, 2, 3 and 4 get in and the
        // 5 is dropped.
        Assert.Equal("1234", pin.Text);

        var scroll = d.Get("Canvas/Panel/List").GetComponent<ScrollRect>()!;
        Assert.Equal(1, scroll.VerticalNormalizedPosition, 3);
        Assert.True(d.Get("Canvas/Panel/List/Scrollbar").ActiveSelf);

        // Drawing the whole screen goes through without an error.
        var ctx = new RecordingContext();
        d.Runtime.Rendering.DrawAll(_ => ctx);
        Assert.Contains(ctx.Calls, c => c.Kind == "push");
        Assert.True(ctx.Sprites.Count() > 20); // the glyphs of the texts
        Assert.Empty(d.Errors);
    }

    static string FontTestsContent() => Path.Combine(Engine.Tests.Text.FontTests.RepoContent());
}
