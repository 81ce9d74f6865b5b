namespace QuenEngine.Platform.UI;

/// <summary>A clickable node. The host routes mouse clicks here through <see cref="UIHitTest"/>.</summary>
public sealed class Button : UIComponent
{
    public ButtonClickedEvent onClick { get; } = new();

    public bool interactable { get; set; } = true;

    /// <summary>Whether a user click would reach the listeners now.</summary>
    public bool IsClickable() => interactable && isActiveAndEnabled;

    /// <summary>
    /// A user click: runs the listeners when the button is clickable and reports whether it was.
    /// <see cref="ButtonClickedEvent.Invoke"/> runs them unconditionally.
    /// </summary>
    public bool Click()
    {
        if (!IsClickable())
            return false;
        onClick.Invoke();
        return true;
    }
}
