using System.Numerics;
using QuenEngine.Core.Collection.AOT;
using QuenEngine.Platform.Logging;

namespace QuenEngine.UI.MeshHUD;

/// <summary>
/// One head-UI on screen: a template instance at a world position, with its slot, its place in
/// the depth order and the quads of everything it shows. Pooled: whatever <see cref="Reset"/>
/// leaves alone carries over into the next life.
/// </summary>
public class MeshHUDHeadUIInfo : IComparable<MeshHUDHeadUIInfo>, IPooledObject
{
    // Squared x-y distance under which a move is not worth a refill.
    private const float k_MoveThreshold = 1e-5f;

    public MeshHUDHeadUIBatcher batcher = null!;

    /// <summary>The quads of the shown elements, element by element in the order they first got quads.</summary>
    public DynamicArray<int> spriteQuadIdxList = new();

    public float distToCamera;
    public int bathcIndex;
    public int posIndex;

    private Vector3 m_Pos;
    private int m_HUDId;
    private int m_HeadTypeId;
    private bool m_Static;
    private MeshHUDHeadUINode? m_Node;

    // The elements whose quads make up spriteQuadIdxList, in list order, so that the list can be
    // gathered again when one of them changes its quad count.
    private readonly DynamicArray<MeshHUDElement> m_ListedElements = new();

    public Vector3 Position => m_Pos;

    public int HUDId => m_HUDId;

    internal int HeadTypeId => m_HeadTypeId;

    internal bool IsStatic => m_Static;

    internal MeshHUDHeadUINode? Node => m_Node;

    private static MeshHUDHeadUIManager Manager => MeshHUDHeadUIManager.Instance;

    /// <summary>The world offsets are accepted for the callers' sake and not used.</summary>
    /// <exception cref="KeyNotFoundException">The template index was never registered.</exception>
    public void Init(int hudId, int headTypeId, bool isStatic, float fWorldOffsetX, float fWorldOffsetY)
    {
        m_HUDId = hudId;
        m_HeadTypeId = headTypeId;
        m_Static = isStatic;
        m_Node ??= new MeshHUDHeadUINode();
        m_Node.Init(MeshHUDPrefabConfig.Instance.GetPrefabConfig(headTypeId)!);
    }

    public HudHeadUIAttribute GetHeadUIAttribute() => m_Node!.attribute;

    public MeshHUDSprite? GetSprite(int index)
    {
        var sprites = m_Node?.sprites ?? [];
        if ((uint)index >= (uint)sprites.Length)
        {
            Log.ErrorFormat("[MeshHUDHeadUIInfo](ShowSprite) index error {0} {1}", index, sprites.Length);
            return null;
        }
        var sprite = sprites[index];
        if (sprite == null)
        {
            sprite = ObjectIPool<MeshHUDSprite>.Get();
            sprites[index] = sprite;
            sprite.SetPosIndex(posIndex);
            sprite.InitData(m_Node!.attribute.spriteAttr[index]);
        }
        return sprite;
    }

    public MeshHUDLabel? GetLabel(int index)
    {
        var labels = m_Node?.labels ?? [];
        if ((uint)index >= (uint)labels.Length)
        {
            Log.ErrorFormat("[MeshHUDHeadUIInfo](ShowLabel) index error {0} {1}", index, labels.Length);
            return null;
        }
        var label = labels[index];
        if (label == null)
        {
            label = ObjectIPool<MeshHUDLabel>.Get();
            labels[index] = label;
            label.SetPosIndex(posIndex);
            label.InitData(m_Node!.attribute.labelAttr[index]);
        }
        return label;
    }

    public void ShowSprite(int index, string? icon)
    {
        var sprite = GetSprite(index);
        if (sprite == null)
            return;
        int before = sprite.quadIndexList.size;
        bool changed = sprite.Push(icon, m_Node!.attribute.spriteAttr[index]);
        if (!changed)
            return;
        int after = sprite.quadIndexList.size;
        if (before == 0)
        {
            if (after > 0)
                AppendElement(sprite);
        }
        else if (after != before)
        {
            // Cleared (no icon, unknown icon, text only): its old indices must leave the list,
            // or they would be drawn for whichever element takes those quads next.
            GatherQuadList();
        }
        else
        {
            // Same quads, new contents: nothing to regather, but the vertices are stale.
            sprite.SetMeshDirty();
        }
    }

    public void ShowLabel(int index, string? sText)
    {
        var label = GetLabel(index);
        if (label == null)
            return;
        int before = label.quadIndexList.size;
        var attr = m_Node!.attribute.labelAttr[index];
        if (!label.Push(MeshHUDAtlasDataManager.Instance.GetFont(), sText, attr))
        {
            label.SetQuadsShow(true);
            return;
        }
        if (before <= 0)
        {
            if (label.quadIndexList.size > 0)
                AppendElement(label);
        }
        else
        {
            // The label's quad count may have changed: gather every shown element again, sprites
            // included, so that nothing else of this head-UI drops out of the mesh.
            GatherQuadList();
        }
    }

    public void HideLabel(int index)
    {
        var labels = m_Node?.labels;
        if (labels != null && (uint)index < (uint)labels.Length)
            labels[index]?.SetQuadsShow(false);
    }

    /// <summary>Shows or hides one element that exists; anything else is ignored.</summary>
    public void SetItemShow(bool show, int index, bool isSprite)
    {
        MeshHUDElement? element = null;
        if (isSprite)
        {
            var sprites = m_Node?.sprites;
            if (sprites != null && (uint)index < (uint)sprites.Length)
                element = sprites[index];
        }
        else
        {
            var labels = m_Node?.labels;
            if (labels != null && (uint)index < (uint)labels.Length)
                element = labels[index];
        }
        element?.SetQuadsShow(show);
    }

    public string? GetSpriteName(int index)
    {
        var sprites = m_Node?.sprites;
        return sprites != null && (uint)index < (uint)sprites.Length ? sprites[index]?.SpriteName : null;
    }

    public string? GetLabelText(int index)
    {
        var labels = m_Node?.labels;
        return labels != null && (uint)index < (uint)labels.Length ? labels[index]?.Text : null;
    }

    /// <summary>The whole head-UI follows its first quad: nothing happens when that one is already in the asked state.</summary>
    public void Show(bool show)
    {
        int n = spriteQuadIdxList.size;
        if (n == 0)
            return;
        var store = Manager.HUDQuadFactory;
        if (store.quadInfos[spriteQuadIdxList[0]].bInvalid == !show)
            return;
        for (int i = 0; i < n; i++)
            store.SetQuadInvalid(spriteQuadIdxList[i], !show);
        Manager.HUDMeshFactory.FontMesh().dirty = true;
    }

    /// <summary>Moves the head-UI; the z component alone is never a move.</summary>
    public void SetPos(ref Vector3 wPos)
    {
        float dx = wPos.X - m_Pos.X, dy = wPos.Y - m_Pos.Y;
        if (dx * dx + dy * dy <= k_MoveThreshold)
            return;
        PlaceAt(ref wPos);
    }

    /// <summary>
    /// The creation position, written whatever the previous life left in <see cref="Position"/>:
    /// a pooled instance gets a different slot, whose record still holds its last owner's position.
    /// </summary>
    internal void PlaceAt(ref Vector3 wPos)
    {
        m_Pos = wPos;
        batcher.titleMove = true;
        batcher.SetTitlePos(posIndex, ref m_Pos);
        distToCamera = m_Pos.Y;
    }

    /// <summary>Larger depth key first, then the larger identifier.</summary>
    public int CompareTo(MeshHUDHeadUIInfo? other)
    {
        float d = other!.distToCamera - distToCamera;
        if (d < 0)
            return -1;
        if (d != 0)
            return 1;
        if (m_HUDId > other.m_HUDId)
            return -1;
        return m_HUDId < other.m_HUDId ? 1 : 0;
    }

    /// <summary>Elements and their quads go back to their pools; position, slot and batch place stay until the next use.</summary>
    public void Reset()
    {
        m_Node?.Reset();
        m_HUDId = 0;
        spriteQuadIdxList.Clear();
        m_ListedElements.Clear();
    }

    public void OnPoolGet()
    {
    }

    public void OnPoolReset() => Reset();

    public void OnPoolDispose() => Reset();

    private void AppendElement(MeshHUDElement element)
    {
        // Emptied some other way while still listed: its place in the list is stale.
        if (m_ListedElements.Contains(element))
        {
            GatherQuadList();
            return;
        }
        m_ListedElements.Add(element);
        spriteQuadIdxList.AddRange(element.quadIndexList);
        QuadListChanged();
    }

    private void GatherQuadList()
    {
        spriteQuadIdxList.Clear();
        int write = 0;
        for (int i = 0; i < m_ListedElements.size; i++)
        {
            var element = m_ListedElements[i];
            if (element.quadIndexList.size == 0)
                continue;
            m_ListedElements[write++] = element;
            spriteQuadIdxList.AddRange(element.quadIndexList);
        }
        for (int i = write; i < m_ListedElements.size; i++)
            m_ListedElements[i] = null!;
        m_ListedElements.Resize(write, true);
        QuadListChanged();
    }

    private void QuadListChanged()
    {
        batcher.SetQuadMaxCountGrow();
        batcher.titlePosArray[posIndex].spriteQuadCount = spriteQuadIdxList.size;
        batcher.SetRebuild();
    }
}
