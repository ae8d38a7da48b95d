using System.Numerics;

namespace Engine;

/// <summary>Keys the engine reports. Escape is also the back key of phones.</summary>
public enum Key
{
    None, Escape, Space, Enter, Backspace, Tab, Delete, Left, Right, Up, Down, Home, End, PageUp, PageDown,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
}

/// <summary>
/// What the host saw this frame. Screen coordinates are pixels with the origin at the lower left
/// corner and y upwards, like world space.
/// </summary>
public sealed class InputState
{
    readonly bool[] held = new bool[Enum.GetValues<Key>().Length];
    readonly bool[] prevHeld = new bool[Enum.GetValues<Key>().Length];
    bool pointerHeld, prevPointerHeld;
    bool pressedThisFrame, releasedThisFrame;
    readonly System.Text.StringBuilder typed = new();

    /// <summary>Hosts write the raw state here before the frame.</summary>
    public Vector2 PointerPosition { get; set; }
    public bool PointerPresent { get; set; } = true;
    public float ScrollDelta { get; set; }

    public void SetPointerHeld(bool value) => pointerHeld = value;
    public void SetKeyHeld(Key key, bool value) => held[(int)key] = value;

    /// <summary>A press and release that both happened between two frames still count as a press.</summary>
    public void RecordPointerPress() => pressedThisFrame = true;
    public void RecordPointerRelease() => releasedThisFrame = true;
    public void AddTypedCharacter(char c) => typed.Append(c);

    public string TypedText { get; private set; } = "";

    public bool PointerDown { get; private set; }
    public bool PointerHeld { get; private set; }
    public bool PointerUp { get; private set; }

    /// <summary>Answers "is the pointer over a user-interface element"; the UI toolkit sets it.</summary>
    public Func<Vector2, bool>? OverUserInterface { get; set; }

    internal void BeginFrame()
    {
        PointerDown = (pointerHeld && !prevPointerHeld) || pressedThisFrame;
        PointerUp = (!pointerHeld && prevPointerHeld) || releasedThisFrame;
        PointerHeld = pointerHeld || (pressedThisFrame && !releasedThisFrame);
        prevPointerHeld = pointerHeld;
        pressedThisFrame = releasedThisFrame = false;
        TypedText = typed.ToString();
        typed.Clear();
        Array.Copy(held, currentHeld, held.Length);
        for (int i = 0; i < held.Length; i++)
        {
            down[i] = currentHeld[i] && !prevHeld[i];
            up[i] = !currentHeld[i] && prevHeld[i];
        }
        Array.Copy(currentHeld, prevHeld, held.Length);
        for (int i = 0; i < pendingDown.Length; i++)
        {
            if (pendingDown[i]) { down[i] = true; pendingDown[i] = false; }
        }
    }

    readonly bool[] currentHeld = new bool[Enum.GetValues<Key>().Length];
    readonly bool[] down = new bool[Enum.GetValues<Key>().Length];
    readonly bool[] up = new bool[Enum.GetValues<Key>().Length];
    readonly bool[] pendingDown = new bool[Enum.GetValues<Key>().Length];

    /// <summary>A key tap between two frames (pressed and released before the frame saw it).</summary>
    public void RecordKeyPress(Key key) => pendingDown[(int)key] = true;

    public bool KeyDown(Key k) => down[(int)k];
    public bool KeyHeld(Key k) => currentHeld[(int)k];
    public bool KeyUp(Key k) => up[(int)k];
    public bool AnyKeyDown => Array.IndexOf(down, true) >= 0 || PointerDown;
}

/// <summary>Pointer and keys as game code reads them.</summary>
public static class Input
{
    static InputState S => Runtime.Current.Input;

    /// <summary>Pointer position in screen pixels (origin lower left).</summary>
    public static Vector2 PointerPosition => S.PointerPosition;
    /// <summary>The primary button (or finger) went down this frame.</summary>
    public static bool GetPointerDown() => S.PointerDown;
    public static bool GetPointer() => S.PointerHeld;
    public static bool GetPointerUp() => S.PointerUp;
    public static bool GetKeyDown(Key key) => S.KeyDown(key);
    public static bool GetKey(Key key) => S.KeyHeld(key);
    public static bool GetKeyUp(Key key) => S.KeyUp(key);
    public static bool AnyKeyDown => S.AnyKeyDown;
    public static float ScrollDelta => S.ScrollDelta;
    /// <summary>Characters typed since the last frame.</summary>
    public static string TypedText => S.TypedText;

    /// <summary>True when the pointer is over a user-interface element that takes pointer input.</summary>
    public static bool IsPointerOverUserInterface() => S.OverUserInterface?.Invoke(S.PointerPosition) ?? false;

    /// <summary>The pointer in world space, through the main camera (or the given one).</summary>
    public static Vector3 PointerWorldPosition(Camera? camera = null)
    {
        var cam = camera ?? Camera.Main;
        return cam is null ? Vector3.Zero : cam.ScreenToWorldPoint(new Vector3(S.PointerPosition, 0));
    }
}
