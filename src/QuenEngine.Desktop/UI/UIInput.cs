using System.Numerics;
using QuenEngine.Platform.UI;

namespace QuenEngine.Desktop.UI;

/// <summary>
/// Mouse clicks for the screen canvases: a button is clicked when the left button goes down and
/// comes up again over it, as players expect (pressing, sliding off and letting go cancels).
/// </summary>
internal sealed class UIInput
{
    private Button? m_Pressed;

    /// <summary>The button held down since the last press, if any.</summary>
    public Button? pressed => m_Pressed is { IsDestroyed: false } ? m_Pressed : null;

    /// <summary>The mouse went down on the UI and is still held: what lies under the UI should not take the drag.</summary>
    public bool capturesPointer { get; private set; }

    /// <summary>
    /// One frame of the pointer: <paramref name="mouse"/> in window pixels, y down. Returns the
    /// button clicked this frame, after its listeners ran, or null.
    /// </summary>
    public Button? Update(List<Canvas> canvases, Vector2 mouse, bool down, bool up, Vector2 screenSize)
    {
        var point = new Vector2(mouse.X, screenSize.Y - mouse.Y);
        if (down)
        {
            m_Pressed = Canvas.FindButton(canvases, point, screenSize, out bool caught);
            capturesPointer = caught;
        }
        if (!up)
            return null;
        var released = Canvas.FindButton(canvases, point, screenSize);
        var pressedButton = pressed;
        m_Pressed = null;
        capturesPointer = false;
        if (released == null || !ReferenceEquals(released, pressedButton))
            return null;
        return released.Click() ? released : null;
    }
}
