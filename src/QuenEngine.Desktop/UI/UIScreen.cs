using System.Numerics;
using QuenEngine.Platform.UI;
using Raylib_cs;

namespace QuenEngine.Desktop.UI;

/// <summary>
/// The window's screen-space UI: each frame it routes the mouse to the canvases' buttons and,
/// when drawing, lays out and draws every screen canvas over the scene.
/// </summary>
internal sealed class UIScreen : IScreenPass, IDisposable
{
    private readonly List<Canvas> m_Canvases = new();
    private readonly UIDrawList m_DrawList = new();
    private readonly UIRenderer m_Renderer = new();
    private readonly UIInput m_Input = new();

    public int quadsDrawn => m_Renderer.quadsDrawn;

    /// <summary>The mouse is held after going down on the UI, so the map must not take it as a drag.</summary>
    public bool capturesPointer => m_Input.capturesPointer;

    /// <summary>Feeds this frame's mouse to the buttons; call before the frame's updates so listeners run in it.</summary>
    public void HandleInput(int width, int height)
    {
        Canvas.GetScreenCanvases(m_Canvases);
        m_Input.Update(m_Canvases, Raylib.GetMousePosition(), Raylib.IsMouseButtonPressed(MouseButton.Left),
            Raylib.IsMouseButtonReleased(MouseButton.Left), new Vector2(width, height));
    }

    public void Draw(int width, int height)
    {
        Canvas.GetScreenCanvases(m_Canvases);
        m_DrawList.Build(m_Canvases, new Vector2(width, height), m_Input.pressed);
        m_Renderer.Draw(m_DrawList.quads);
    }

    public void Dispose() => m_Renderer.Dispose();
}
