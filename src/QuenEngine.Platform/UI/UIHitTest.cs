using System.Numerics;
using QuenEngine.Platform.Sprites;

namespace QuenEngine.Platform.UI;

/// <summary>
/// Routes a screen point to a button the way a player expects: the topmost node under the point
/// that catches clicks (a graphic with <see cref="Graphic.raycastTarget"/>, or a button) takes the
/// click, and it goes to the nearest button on that node or above it. A panel drawn over a button
/// therefore blocks it. Later siblings and children lie over earlier nodes and their parents.
/// </summary>
public static class UIHitTest
{
    /// <summary>
    /// The button a click at <paramref name="screenPoint"/> reaches, or null. The point and
    /// <paramref name="rootParentRect"/> share one space, y up (a host with y down flips the mouse first).
    /// </summary>
    public static Button? FindButton(UINode root, Rect rootParentRect, Vector2 screenPoint)
    {
        ArgumentNullException.ThrowIfNull(root);
        if (!root.activeInHierarchy)
            return null;
        UINode? top = null;
        FindTopmost(root, root.GetFrame(rootParentRect), screenPoint, ref top);
        var button = top?.GetComponentInParent<Button>();
        return button != null && button.IsClickable() ? button : null;
    }

    /// <summary>Clicks the button under the point, if any; true when a button's listeners ran.</summary>
    public static bool Click(UINode root, Rect rootParentRect, Vector2 screenPoint) =>
        FindButton(root, rootParentRect, screenPoint)?.Click() ?? false;

    private static void FindTopmost(UINode node, LayoutFrame frame, Vector2 point, ref UINode? top)
    {
        if (CatchesClicks(node) && frame.screenRect.Contains(point))
            top = node;
        foreach (var child in node.children)
        {
            if (child.activeSelf && !child.IsDestroyed)
                FindTopmost(child, frame.Child(child), point, ref top);
        }
    }

    private static bool CatchesClicks(UINode node)
    {
        if (node.GetComponent<Graphic>() is { enabled: true, raycastTarget: true })
            return true;
        return node.GetComponent<Button>() is { enabled: true };
    }
}
