using System.Numerics;

namespace QuenEngine.UI.MeshHUD;

/// <summary>One head-UI's position slot: every quad of the head-UI names this slot, so a move touches one record.</summary>
public unsafe struct MeshHUDHeadUIStructData
{
    public Vector3 pos;
    public int* spriteQuadIdxList;
    public int spriteQuadCount;
    public int startQuadIndex;
}
