using System.Diagnostics;
using System.Numerics;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>The window's side of the runtime: its size, its input devices, the clipboard and the browser.</summary>
public sealed class DesktopBackend : IHostBackend
{
    public bool IsHeadless => false;

    /// <summary>The size of what is drawn, in pixels (the framebuffer, not the window's logical size).</summary>
    public int ScreenWidth => Math.Max(1, Raylib.GetRenderWidth());
    public int ScreenHeight => Math.Max(1, Raylib.GetRenderHeight());

    public string Clipboard
    {
        get
        {
            try { return Raylib.GetClipboardText_() ?? ""; }
            catch (Exception e) { Log.Warning($"Cannot read the clipboard: {e.Message}"); return ""; }
        }
        set => Raylib.SetClipboardText(value ?? "");
    }

    /// <summary>Full screen as a borderless window over the whole monitor, so the display mode never changes.</summary>
    public bool Fullscreen
    {
        get => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        set
        {
            if (value != Fullscreen) Raylib.ToggleBorderlessWindowed();
        }
    }

    public void OpenUrl(Uri url)
    {
        try
        {
            // The address goes in as one argument, never through a shell, so nothing in it is interpreted.
            var start = new ProcessStartInfo("xdg-open") { UseShellExecute = false };
            start.ArgumentList.Add(url.AbsoluteUri);
            var p = new Process { StartInfo = start, EnableRaisingEvents = true };
            // The browser opens on its own time; a failure is only known when xdg-open ends.
            p.Exited += (_, _) =>
            {
                if (p.ExitCode != 0) Log.Error($"Cannot open {url}: xdg-open ended with code {p.ExitCode}");
                p.Dispose();
            };
            if (!p.Start()) Log.Error($"Cannot open {url}: xdg-open did not start");
        }
        catch (Exception e)
        {
            Log.Error($"Cannot open {url}: {e.Message}");
        }
    }

    public void SampleInput(InputState input)
    {
        Vector2 p;
        if (Raylib.GetTouchPointCount() > 0)
        {
            p = Raylib.GetTouchPosition(0);
            input.SetPointerHeld(true);
        }
        else
        {
            p = Raylib.GetMousePosition();
            input.SetPointerHeld(Raylib.IsMouseButtonDown(MouseButton.Left));
        }
        input.PointerPosition = ScreenMapping.PointerFromWindow(p,
            new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight()), new Vector2(ScreenWidth, ScreenHeight));
        input.PointerPresent = Raylib.IsCursorOnScreen() || Raylib.GetTouchPointCount() > 0;
        // A click that went down and up between two frames still counts.
        if (Raylib.IsMouseButtonPressed(MouseButton.Left)) input.RecordPointerPress();
        if (Raylib.IsMouseButtonReleased(MouseButton.Left)) input.RecordPointerRelease();
        input.ScrollDelta = Raylib.GetMouseWheelMove();

        var map = KeyMap.ToRaylib;
        for (int i = 1; i < map.Length; i++)
            if (map[i] != KeyboardKey.Null) input.SetKeyHeld((Key)i, Raylib.IsKeyDown(map[i]));
        // Taps shorter than a frame only show in the queue of pressed keys.
        for (int code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
        {
            var k = KeyMap.FromRaylib(code);
            if (k != Key.None) input.RecordKeyPress(k);
        }
        for (int ch = Raylib.GetCharPressed(); ch != 0; ch = Raylib.GetCharPressed())
        {
            if (ch > 0xFFFF) foreach (var c in char.ConvertFromUtf32(ch)) input.AddTypedCharacter(c);
            else input.AddTypedCharacter((char)ch);
        }
    }
}
