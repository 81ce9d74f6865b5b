using System.Globalization;
using System.Numerics;
using QuenEngine.Platform.Input;

namespace QuenEngine.Desktop;

/// <summary>
/// Input played into a headless run, as a player would give it (a test option): a key held for
/// one frame, or a left click (pressed one frame, released the next) at a window pixel.
/// Written "FRAME:KEY" (a key code name, e.g. 400:L) or "FRAME:click:X,Y" (pixels from the top left).
/// </summary>
internal sealed class HeadlessInput
{
    // Events are objects, not tuples: a list over a value type is compiled at run time, and every
    // start makes this list with its options.
    private sealed record FeedEvent(int frame, KeyCode key, Vector2? click);

    private readonly List<FeedEvent> m_Events = new();
    private Vector2 m_Pointer;

    public bool IsEmpty => m_Events.Count == 0;

    /// <summary>Adds one event; false when <paramref name="text"/> is not one.</summary>
    public bool Add(string text)
    {
        var parts = text.Split(':');
        if (parts.Length < 2 || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int frame) || frame < 1)
            return false;
        if (parts.Length == 3 && parts[1] == "click")
        {
            var xy = parts[2].Split(',');
            if (xy.Length != 2 || !float.TryParse(xy[0], NumberStyles.Float, CultureInfo.InvariantCulture, out float x)
                || !float.TryParse(xy[1], NumberStyles.Float, CultureInfo.InvariantCulture, out float y))
                return false;
            m_Events.Add(new FeedEvent(frame, KeyCode.None, new Vector2(x, y)));
            return true;
        }
        if (parts.Length != 2 || !Enum.TryParse(parts[1], ignoreCase: false, out KeyCode key) || key <= KeyCode.None || key >= KeyCode.Count)
            return false;
        m_Events.Add(new FeedEvent(frame, key, null));
        return true;
    }

    /// <summary>The scripts' input for frame <paramref name="frame"/> (from 1) of a view <paramref name="height"/> pixels high.</summary>
    public void Feed(int frame, int height)
    {
        ScriptInput.BeginFrame();
        for (var k = KeyCode.None + 1; k < KeyCode.Count; k++)
            ScriptInput.SetKey(k, false);
        bool button = false;
        foreach (var (at, key, click) in m_Events)
        {
            if (at != frame)
                continue;
            if (click is { } p)
            {
                m_Pointer = new Vector2(p.X, height - p.Y);
                button = true;
            }
            else
                ScriptInput.SetKey(key, true);
        }
        ScriptInput.SetMouseButton(0, button);
        ScriptInput.SetPointer(m_Pointer, Vector2.Zero, present: true);
    }
}
