/*
 * Benchmarks an immediate-mode debug panel whose text stays the same from frame to frame. The
 * scene holds a camera and one DebugPanel, which declares its controls afresh in each OnGui call
 * and keeps their state (open, scale, scroll) in fields between calls. Prepare caches the drawing
 * delegate that Frame needs after stepping the host, and Check reports sprites per frame and
 * glyphs rasterized.
 */
using System.Numerics;
using System.Text;
using Engine;
using Engine.Gui;

namespace Bench;

/// <summary>A debug panel of the kind the hidden menu shows: information, a few controls and a scrolled log.</summary>
public sealed class DebugPanel : GuiBehaviour
{
    bool open = true;
    float scale = 2;
    Vector2 scroll;
    readonly GuiStyle buttonStyle = new() { FontSize = 20 };
    readonly string log;

    public DebugPanel()
    {
        var sb = new StringBuilder();
        // Built once, so OnGui creates no strings for it. Each entry has three line breaks, so 40
        // entries make 120 lines, or 20 units each in the 2400-high label.
        for (int i = 0; i < 40; i++) sb.Append("-- error ").Append(i).Append(": something failed\n > at Some.Method()\n\n");
        log = sb.ToString();
    }

    public override void OnGui()
    {
        open = Gui.Toggle(new Rect(10, 300, 90, 40), open, open ? "Hide" : "60", buttonStyle);
        // The toggle comes before this return, so a closed panel can still be opened again.
        if (!open) return;
        Gui.Box(new Rect(5, 0, 640, 290));
        Gui.Label(new Rect(10, 5, 630, 80), "Scene: <b>Overlay</b> : 12 sec\nInter count 0\nTime: 01:02<color=orange> FPS: 42</color>", buttonStyle);
        scale = Gui.HorizontalSlider(new Rect(110, 300, 270, 40), scale, 0, 6);
        Gui.Label(new Rect(110, 260, 270, 40), "<b>Scale x1</b>", buttonStyle);
        // Runs before BeginScrollView, so the reset to the top already applies in this pass.
        if (Gui.Button(new Rect(10, 350, 120, 40), "ERRORS: 40", buttonStyle)) scroll = Vector2.Zero;
        scroll = Gui.BeginScrollView(new Rect(10, 90, 630, 190), scroll, new Rect(0, 0, 600, 2400));
        Gui.Label(new Rect(0, 0, 600, 2400), log);
        Gui.EndScrollView();
    }
}

/// <summary>
/// The immediate-mode overlay with unchanging text, updated and drawn into a counting context:
/// steady frames must neither lay text out again nor rasterize glyphs, so they allocate nothing.
/// </summary>
internal sealed class DebugOverlayCase : BenchCase
{
    readonly CountingContext context = new();
    Func<Camera?, IRenderContext>? begin;

    public override string Name => "debug-overlay";
    public override string Description => "debug panel: labels, controls and a 120-line scrolled log, updated and drawn";

    public override void WriteContent(ContentWriter content)
    {
        content.Build("Overlay");
        content.Scene("Overlay", """
            [ { "name": "Main Camera", "tag": "MainCamera", "position": [0, 0, -10], "components": [ { "type": "Camera" } ] },
              { "name": "Debug", "components": [ { "type": "DebugPanel" } ] } ]
            """);
    }

    public override void Prepare(HeadlessHost host) => begin = context.Begin;

    public override void Frame(HeadlessHost host)
    {
        host.Step();
        host.Runtime.Rendering.DrawAll(begin!);
    }

    public override string? Check(HeadlessHost host) =>
        $"{context.Sprites / Math.Max(1, host.Runtime.Clock.FrameCount):0} sprites drawn per frame, {FontAsset.Default.RasterizedGlyphCount} glyphs rasterized in all";
}
