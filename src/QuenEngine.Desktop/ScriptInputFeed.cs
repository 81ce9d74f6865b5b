using System.Numerics;
using QuenEngine.Platform.Input;
using Raylib_cs;

namespace QuenEngine.Desktop;

/// <summary>Writes the window's keyboard and mouse into the scripts' input each frame, before the frame's updates.</summary>
internal static class ScriptInputFeed
{
    private static readonly (KeyCode code, KeyboardKey key)[] s_Keys = BuildKeys();

    /// <param name="uiHasPointer">The host's UI took the pointer: its buttons and wheel do not reach the scripts.</param>
    public static void Feed(bool uiHasPointer)
    {
        ScriptInput.BeginFrame();
        foreach (var (code, key) in s_Keys)
            ScriptInput.SetKey(code, Raylib.IsKeyDown(key));
        bool present = !uiHasPointer && Raylib.IsCursorOnScreen();
        // While the UI holds the pointer the scripts see every button up, so a click on a button never lands on the map.
        ScriptInput.SetMouseButton(0, present && Raylib.IsMouseButtonDown(MouseButton.Left));
        ScriptInput.SetMouseButton(1, present && Raylib.IsMouseButtonDown(MouseButton.Right));
        ScriptInput.SetMouseButton(2, present && Raylib.IsMouseButtonDown(MouseButton.Middle));
        var mouse = Raylib.GetMousePosition();
        var wheel = present ? Raylib.GetMouseWheelMoveV() : Vector2.Zero;
        ScriptInput.SetPointer(new Vector2(mouse.X, Raylib.GetScreenHeight() - mouse.Y), wheel, present);
    }

    private static (KeyCode, KeyboardKey)[] BuildKeys()
    {
        var keys = new List<(KeyCode, KeyboardKey)>();
        for (int i = 0; i < 26; i++)
            keys.Add((KeyCode.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++)
            keys.Add((KeyCode.Alpha0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 12; i++)
            keys.Add((KeyCode.F1 + i, KeyboardKey.F1 + i));
        keys.AddRange([
            (KeyCode.Space, KeyboardKey.Space), (KeyCode.Return, KeyboardKey.Enter), (KeyCode.Escape, KeyboardKey.Escape),
            (KeyCode.Tab, KeyboardKey.Tab), (KeyCode.Backspace, KeyboardKey.Backspace), (KeyCode.Delete, KeyboardKey.Delete),
            (KeyCode.LeftShift, KeyboardKey.LeftShift), (KeyCode.RightShift, KeyboardKey.RightShift),
            (KeyCode.LeftControl, KeyboardKey.LeftControl), (KeyCode.RightControl, KeyboardKey.RightControl),
            (KeyCode.LeftAlt, KeyboardKey.LeftAlt), (KeyCode.RightAlt, KeyboardKey.RightAlt),
            (KeyCode.UpArrow, KeyboardKey.Up), (KeyCode.DownArrow, KeyboardKey.Down),
            (KeyCode.LeftArrow, KeyboardKey.Left), (KeyCode.RightArrow, KeyboardKey.Right),
        ]);
        return keys.ToArray();
    }
}
