using System.Numerics;
using QuenEngine.Platform.Sprites;

namespace QuenEngine.Platform.UI;

/// <summary>
/// Marks a root node as a screen-space UI: the host lays it out over the window, draws it after
/// the cameras (lower <see cref="sortingOrder"/> first, then in creation order) and sends it mouse
/// clicks. A canvas on a node that has a parent is part of that parent's tree and does nothing
/// of its own.
/// </summary>
/// <remarks>
/// With a <see cref="referenceResolution"/> the tree is laid out in units of that screen and
/// scaled as a whole to fit the window (the smaller of the width and height ratios), so a screen
/// authored for 1280 x 720 keeps its proportions in any window.
/// </remarks>
public sealed class Canvas : UIComponent
{
    private static readonly List<Canvas> s_Canvases = new();
    private static long s_NextSerial;

    private readonly long m_Serial;

    public Canvas()
    {
        lock (s_Canvases)
        {
            m_Serial = s_NextSerial++;
            s_Canvases.Add(this);
        }
    }

    public int sortingOrder { get; set; }

    /// <summary>The screen size the tree was authored for; zero lays it out in window pixels.</summary>
    public Vector2 referenceResolution { get; set; }

    /// <summary>Window pixels per layout unit for a window of <paramref name="screenSize"/> pixels.</summary>
    public float GetScaleFactor(Vector2 screenSize)
    {
        var r = referenceResolution;
        if (r.X <= 0f || r.Y <= 0f || screenSize.X <= 0f || screenSize.Y <= 0f)
            return 1f;
        return MathF.Min(screenSize.X / r.X, screenSize.Y / r.Y);
    }

    /// <summary>The rectangle the root is laid out in, in layout units, y up, lower left at the origin.</summary>
    public Rect GetRootRect(Vector2 screenSize)
    {
        float s = GetScaleFactor(screenSize);
        return new Rect(0f, 0f, screenSize.X / s, screenSize.Y / s);
    }

    /// <summary>
    /// The button a click at <paramref name="screenPoint"/> (window pixels, y up) reaches on this
    /// canvas, and whether anything of the canvas caught the point at all (which keeps the click
    /// from canvases below).
    /// </summary>
    public Button? FindButton(Vector2 screenPoint, Vector2 screenSize, out bool caught)
    {
        float s = GetScaleFactor(screenSize);
        return UIHitTest.FindButton(node, GetRootRect(screenSize), screenPoint / s, out caught);
    }

    /// <summary>Whether the host draws this canvas now: live, enabled, on an active root node.</summary>
    public bool isScreenRoot => isActiveAndEnabled && node.parent == null;

    /// <summary>
    /// Fills <paramref name="results"/> (cleared first) with the canvases the host draws, bottom
    /// first. Destroyed canvases are dropped from the registry here.
    /// </summary>
    public static void GetScreenCanvases(List<Canvas> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        lock (s_Canvases)
        {
            s_Canvases.RemoveAll(static c => c.IsDestroyed);
            foreach (var c in s_Canvases)
            {
                if (c.isScreenRoot)
                    results.Add(c);
            }
        }
        results.Sort(static (a, b) => a.sortingOrder != b.sortingOrder ? a.sortingOrder.CompareTo(b.sortingOrder) : a.m_Serial.CompareTo(b.m_Serial));
    }

    /// <summary>
    /// The button a click at <paramref name="screenPoint"/> reaches among the given canvases (as
    /// <see cref="GetScreenCanvases"/> orders them): the topmost canvas that catches the point decides.
    /// </summary>
    public static Button? FindButton(List<Canvas> canvases, Vector2 screenPoint, Vector2 screenSize) =>
        FindButton(canvases, screenPoint, screenSize, out _);

    /// <summary>As <see cref="FindButton(List{Canvas}, Vector2, Vector2)"/>; <paramref name="caught"/> tells whether any canvas caught the point (the UI is under the pointer).</summary>
    public static Button? FindButton(List<Canvas> canvases, Vector2 screenPoint, Vector2 screenSize, out bool caught)
    {
        for (int i = canvases.Count - 1; i >= 0; i--)
        {
            var button = canvases[i].FindButton(screenPoint, screenSize, out caught);
            if (caught)
                return button;
        }
        caught = false;
        return null;
    }
}
