namespace QuenEngine.UI.MeshHUD;

/// <summary>How the depth sorter orders the head-UIs each step.</summary>
public enum MeshHUDSortType
{
    None = 0,
    QuickSort = 1,
    Increment = 2,
}
