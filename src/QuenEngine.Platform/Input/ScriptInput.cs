using System.Numerics;

namespace QuenEngine.Platform.Input;

/// <summary>
/// What the player does, as scripts read it: keys, mouse buttons, the pointer and the wheel. The
/// host writes the state once per frame before the frame's updates; scripts only read. Presses the
/// host's own UI took are never written here, so a click on a button does not also reach the map.
/// </summary>
public static class ScriptInput
{
    public const int MouseButtonCount = 3;

    private static readonly bool[] s_Keys = new bool[(int)KeyCode.Count];
    private static readonly bool[] s_KeysBefore = new bool[(int)KeyCode.Count];
    private static readonly bool[] s_Buttons = new bool[MouseButtonCount];
    private static readonly bool[] s_ButtonsBefore = new bool[MouseButtonCount];

    /// <summary>Pointer in window pixels, x to the right and y up from the bottom edge (z is 0).</summary>
    public static Vector3 mousePosition { get; private set; }

    /// <summary>Wheel movement this frame; y positive away from the player.</summary>
    public static Vector2 mouseScrollDelta { get; private set; }

    /// <summary>The pointer is in the window and no host UI holds it.</summary>
    public static bool mousePresent { get; private set; }

    public static bool GetKey(KeyCode key) => Valid(key) && s_Keys[(int)key];

    public static bool GetKeyDown(KeyCode key) => Valid(key) && s_Keys[(int)key] && !s_KeysBefore[(int)key];

    public static bool GetKeyUp(KeyCode key) => Valid(key) && !s_Keys[(int)key] && s_KeysBefore[(int)key];

    /// <param name="button">0 left, 1 right, 2 middle.</param>
    public static bool GetMouseButton(int button) => ValidButton(button) && s_Buttons[button];

    public static bool GetMouseButtonDown(int button) => ValidButton(button) && s_Buttons[button] && !s_ButtonsBefore[button];

    public static bool GetMouseButtonUp(int button) => ValidButton(button) && !s_Buttons[button] && s_ButtonsBefore[button];

    /// <summary>Host: starts a frame. Keeps the last frame's state for the Down/Up edges and clears the wheel.</summary>
    public static void BeginFrame()
    {
        s_Keys.CopyTo(s_KeysBefore, 0);
        s_Buttons.CopyTo(s_ButtonsBefore, 0);
        mouseScrollDelta = Vector2.Zero;
    }

    /// <summary>Host: a key's state this frame.</summary>
    public static void SetKey(KeyCode key, bool down)
    {
        if (Valid(key))
            s_Keys[(int)key] = down;
    }

    /// <summary>Host: a button's state this frame.</summary>
    public static void SetMouseButton(int button, bool down)
    {
        if (ValidButton(button))
            s_Buttons[button] = down;
    }

    /// <summary>Host: the pointer this frame; <paramref name="present"/> false when the host's UI has it.</summary>
    public static void SetPointer(Vector2 position, Vector2 scroll, bool present)
    {
        mousePosition = new Vector3(position, 0f);
        mouseScrollDelta = scroll;
        mousePresent = present;
    }

    /// <summary>Everything up and still, as before the first frame.</summary>
    public static void Reset()
    {
        Array.Clear(s_Keys);
        Array.Clear(s_KeysBefore);
        Array.Clear(s_Buttons);
        Array.Clear(s_ButtonsBefore);
        mousePosition = default;
        mouseScrollDelta = default;
        mousePresent = false;
    }

    private static bool Valid(KeyCode key) => key > KeyCode.None && key < KeyCode.Count;

    private static bool ValidButton(int button) => (uint)button < MouseButtonCount;
}
