namespace QuenEngine.UI.MeshHUD;

/// <summary>
/// The batcher's depth sorter: keeps every instance's <see cref="MeshHUDHeadUIInfo.bathcIndex"/>
/// equal to its place and asks for a rebuild of the mesh's quad list only when the order changed.
/// Triples report exchange by exchange, so a pass that moved nothing costs no walk and no rebuild.
/// </summary>
public class MeshHUDHeadUIInfoSorter : MeshHUDSorter<MeshHUDHeadUIInfo>
{
    private readonly MeshHUDHeadUIBatcher? m_Owner;

    public MeshHUDHeadUIInfoSorter() : this(null)
    {
    }

    /// <summary>A sorter for <paramref name="owner"/>; without one it serves the manager's batcher.</summary>
    internal MeshHUDHeadUIInfoSorter(MeshHUDHeadUIBatcher? owner)
    {
        m_Owner = owner;
        m_IncrementLittleSortUseSwapItem = true;
    }

    private MeshHUDHeadUIBatcher Owner => m_Owner ?? MeshHUDHeadUIManager.Instance.Batcher;

    // Any reorder moves at least one instance to a higher place, so a lower recorded place finds every one.
    protected override void OnSorted()
    {
        var array = m_AllActiveHUD;
        if (array == null)
            return;
        bool reordered = false;
        for (int i = 0; i < array.size; i++)
        {
            var item = array[i];
            if (item.bathcIndex < i)
                reordered = true;
            item.bathcIndex = i;
        }
        if (reordered)
            Owner.SetRebuild();
    }

    protected override void OnSwapItem(MeshHUDHeadUIInfo t1, int oldIdx1, MeshHUDHeadUIInfo t2, int oldIdx2)
    {
        t1.bathcIndex = oldIdx2;
        t2.bathcIndex = oldIdx1;
        Owner.SetRebuild();
    }
}
