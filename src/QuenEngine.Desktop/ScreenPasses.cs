namespace QuenEngine.Desktop;

/// <summary>Screen-space drawing of the window host, done after the cameras, in window pixels with raylib's 2D calls.</summary>
internal interface IScreenPass
{
    void Draw(int width, int height);
}

/// <summary>
/// The screen-space layers drawn over the cameras' picture, lowest order first. The launch screen's
/// UI node trees sit at <see cref="LaunchUIOrder"/>; the launch status goes above them at
/// <see cref="LaunchStatusOrder"/>, so boot errors are never hidden under the launch screen. The
/// stats overlay is not a pass: it always comes last.
/// </summary>
internal sealed class ScreenPasses
{
    public const int LaunchStatusOrder = 200;
    public const int LaunchUIOrder = 100;

    private readonly List<(int order, IScreenPass pass)> m_Passes = new();

    public void Add(int order, IScreenPass pass)
    {
        int at = m_Passes.Count;
        while (at > 0 && m_Passes[at - 1].order > order)
            at--;
        m_Passes.Insert(at, (order, pass));
    }

    public void DrawAll(int width, int height)
    {
        for (int i = 0; i < m_Passes.Count; i++)
            m_Passes[i].pass.Draw(width, height);
    }
}
