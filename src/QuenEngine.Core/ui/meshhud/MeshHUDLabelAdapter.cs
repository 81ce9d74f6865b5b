namespace QuenEngine.UI.MeshHUD;

/// <summary>A script's handle on one label of a head-UI: its text.</summary>
public class MeshHUDLabelAdapter : MeshHUDComponentAdapter
{
    public override MeshHUDLabel? GetMeshHUDElement() => m_HeadUIInfo?.GetLabel(m_Idx);

    public string? Text
    {
        get => m_HeadUIInfo?.GetLabelText(m_Idx);
        set => m_HeadUIInfo?.ShowLabel(m_Idx, value);
    }
}
