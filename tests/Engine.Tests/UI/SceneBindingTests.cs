/*
 * Checks that listeners written in a scene or template file are bound by object and method name,
 * and that a binding that fits nothing stops the load. Each test writes its JSON into the content
 * fixture first and boots a driver on it afterwards. Scene fills the shared Ui text with the calls
 * under test, and MenuActions records which of its methods ran, in order. Exceptions that
 * listeners throw are read from the driver's Errors.
 */
using System.Numerics;

namespace Engine.Tests.UI;

using Engine.UI;

/// <summary>
/// The target of the bound methods. The JSON below names the class as a component type and its
/// methods as strings, so a rename here has to be repeated there.
/// </summary>
public sealed class MenuActions : Behaviour
{
    public readonly List<string> Calls = new();
    public void Start_Game_Click() => Calls.Add("start");
    public void Move_Camera(int index) => Calls.Add($"move {index}");
    public void Volume(bool on) => Calls.Add($"volume {on}");
    public void Fails() => throw new InvalidOperationException("broken listener");
}

public class SceneBindingTests : IDisposable
{
    readonly ContentFixture content = new("Menu");
    public void Dispose() => content.Dispose();

    /// <summary>
    /// Not JSON by itself: %CALLS% must be replaced and the objects wrapped in an array, which
    /// Scene does. The bindings find the Map object by its name.
    /// </summary>
    const string Ui = """
        { "name": "EventSystem", "components": [ { "type": "EventSystem" } ] },
        { "name": "Map", "components": [ { "type": "MenuActions" } ] },
        { "name": "Canvas", "components": [ { "type": "Canvas", "SortingOrder": 5 }, { "type": "CanvasScaler", "UiScaleMode": "ScaleWithScreenSize", "ReferenceResolution": [1280, 720] }, { "type": "GraphicRaycaster" } ],
          "children": [
            { "name": "Play", "components": [
                { "type": "RectTransform", "AnchorMin": [0, 0], "AnchorMax": [0, 0], "Pivot": [0, 0], "AnchoredPosition": [100, 100], "SizeDelta": [200, 80] },
                { "type": "Image", "Color": "#FFD45C" },
                { "type": "Button", "OnClick": [ %CALLS% ] } ] },
            { "name": "Sound", "components": [
                { "type": "RectTransform", "AnchorMin": [0, 0], "AnchorMax": [0, 0], "Pivot": [0, 0], "AnchoredPosition": [400, 100], "SizeDelta": [80, 80] },
                { "type": "Image" },
                { "type": "Toggle", "isOn": false, "OnValueChanged": [ { "target": "Map", "method": "Volume" } ] } ] }
          ] }
        """;

    static string Scene(string calls) => "[" + Ui.Replace("%CALLS%", calls) + "]";

    [Fact]
    public void Persistent_calls_from_the_scene_file_run_on_click_in_order_and_a_failing_one_does_not_stop_the_rest()
    {
        content.Scene("Menu", Scene("""
            { "target": "Map", "method": "Start_Game_Click" },
            { "target": "Map", "method": "Fails" },
            { "target": "Map", "method": "Move_Camera", "argument": 2 }
            """));
        using var d = content.Driver().Boot();
        d.Frames();
        var actions = d.Get("Map").GetComponent<MenuActions>()!;
        var button = d.Get("Canvas/Play").GetComponent<Button>()!;
        Assert.Equal(3, button.OnClick.PersistentCallCount);
        var code = new List<string>();
        button.OnClick.AddListener(() => code.Add("code"));

        d.ClickUi("Canvas/Play");
        Assert.Equal(new[] { "start", "move 2" }, actions.Calls);
        Assert.Equal(new[] { "code" }, code);
        // The exception is held back from the click and reported here, so move 2 and the code
        // listener still ran.
        Assert.Contains(d.Errors, e => e.Message.Contains("broken listener"));

        // A toggle's value reaches a method with a bool parameter.
        d.ClickUi("Canvas/Sound");
        // The toggle starts off, so the click sends true, which C# formats as True.
        Assert.Equal("volume True", actions.Calls[^1]);

        // Removing the listeners from code leaves the file's calls.
        button.OnClick.RemoveAllListeners();
        d.ClickUi("Canvas/Play");
        Assert.Single(code);
        // Two clicks with two recorded calls each; the toggle's entry is filtered out.
        Assert.Equal(4, actions.Calls.Count(c => c is "start" or "move 2"));
    }

    /// <summary>
    /// Each case breaks one thing: the method name, the target, the argument's type, a missing
    /// argument, a misspelt key. Without an argument the binding looks for a method with no
    /// parameter, so Move_Camera(int) does not fit.
    /// </summary>
    [Theory]
    [InlineData("""{ "target": "Map", "method": "Start_Gme_Click" }""", "Canvas/Play [Button].OnClick", "no behaviour of 'Map' has a method Start_Gme_Click")]
    [InlineData("""{ "target": "Nowhere", "method": "Start_Game_Click" }""", "Canvas/Play [Button].OnClick", "there is no object 'Nowhere'")]
    [InlineData("""{ "target": "Map", "method": "Move_Camera", "argument": "far" }""", "Canvas/Play [Button].OnClick", "does not fit Move_Camera(Int32)")]
    [InlineData("""{ "target": "Map", "method": "Move_Camera" }""", "Canvas/Play [Button].OnClick", "no behaviour of 'Map' has a method Move_Camera with no parameter")]
    [InlineData("""{ "target": "Map", "metod": "Start_Game_Click" }""", "Canvas/Play [Button].OnClick", "unknown key \"metod\"")]
    public void A_broken_binding_fails_the_load_naming_the_file_and_the_path(string call, string path, string reason)
    {
        content.Scene("Menu", Scene(call));
        using var d = content.Driver();
        // The failure comes out of Boot, so a bad name is found there and not at the first click.
        var e = Assert.Throws<ContentException>(() => d.Boot());
        Assert.Contains("content/Scenes/Menu.json", e.Message);
        Assert.Contains(path, e.Message);
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void Copies_of_a_bound_button_call_their_own_copies_and_keep_no_listeners_from_code()
    {
        content.Scene("Menu", "[]");
        content.Resource("Card.json", """
            { "name": "Card", "components": [ { "type": "MenuActions" }, { "type": "RectTransform", "SizeDelta": [100, 100] } ],
              "children": [ { "name": "Go", "components": [ { "type": "Image" }, { "type": "Button", "OnClick": [ { "target": "Card", "method": "Start_Game_Click" } ] } ] } ] }
            """);
        using var d = content.Driver().Boot();
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        var template = Resources.Load<Template>("Card")!;
        var a = SceneObject.Instantiate(template, canvas.Transform);
        var b = SceneObject.Instantiate(template, canvas.Transform);
        var fromCode = 0;
        a.Transform.Find("Go")!.SceneObject.GetComponent<Button>()!.OnClick.AddListener(() => fromCode++);
        // Copied from the live a, after the code listener was added, so the copy must drop that
        // listener and point its file call at its own MenuActions.
        var c = SceneObject.Instantiate(a, canvas.Transform);

        // Press needs no pointer, so this scene does without an EventSystem.
        b.Transform.Find("Go")!.SceneObject.GetComponent<Button>()!.Press();
        c.Transform.Find("Go")!.SceneObject.GetComponent<Button>()!.Press();
        Assert.Empty(a.GetComponent<MenuActions>()!.Calls);
        Assert.Single(b.GetComponent<MenuActions>()!.Calls);
        Assert.Single(c.GetComponent<MenuActions>()!.Calls);
        Assert.Equal(0, fromCode);
    }
}
