namespace QuenEngine.UI.MeshHUD;

/// <summary>The HUD manager as the settings see it: it may refuse a change, and reacts to one it accepted.</summary>
public interface IMeshHUDManager
{
    bool CanApplySetting(MeshHUDSetting sReadySetting, MeshHUDSetting sCurrentSetting);

    /// <summary>Called with the previous settings first and the new ones second; false rolls the change back.</summary>
    bool ApplySetting(MeshHUDSetting sReadySetting, MeshHUDSetting sCurrentSetting);

    bool IsInited();

    int GetCount();

    void Update();

    void LateUpdate();

    void Clear();

    void Destroy();
}
