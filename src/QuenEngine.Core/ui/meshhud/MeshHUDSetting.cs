using QuenEngine.Platform.Logging;

namespace QuenEngine.UI.MeshHUD;

/// <summary>
/// The HUD's global settings: a record type, and the static home of the records in force.
/// Setters stage into a ready copy; <see cref="ApplySetting()"/> makes it current once the
/// registered manager agrees, and rolls back if the manager fails to follow.
/// </summary>
[Serializable]
public class MeshHUDSetting
{
    public const int k_IncrementLittleSortStep = 3;
    public static int[] k_IncrementLittleSortOffset = [0, 1, 2, 1];
    public static int s_IncrementLittleSortMaxNum = 64;
    public static int s_IncrementBigSortInternal = 16;
    public static int s_IncrementBigSortStep = 16;
    public static int s_IncrementFullSortInternal = 1000;
    public static float s_PixelsPerUnit = 1.0f;

    private static IMeshHUDManager? s_CurrentHUDManager;

    // Never replaced, only copied into: parts may hold on to them.
    internal static readonly MeshHUDSetting s_CurrentSetting = new();
    internal static readonly MeshHUDSetting s_ReadySetting = new();
    internal static readonly MeshHUDSetting s_OldSetting = new();

    public bool onlyText = true;
    public int layer;
    public int beginSortingOrder = 3000;
    public bool enableOutLine = true;
    public int sortInterval = 1;
    public float outlineWidth = 2.0f;
    public MeshHUDSortType sortType = MeshHUDSortType.Increment;
    public bool useJob = true;

    public static bool OnlyText
    {
        get => s_CurrentSetting.onlyText;
        set => s_ReadySetting.onlyText = value;
    }

    public static int Layer
    {
        get => s_CurrentSetting.layer;
        set => s_ReadySetting.layer = value;
    }

    public static int BeginSortingOrder
    {
        get => s_CurrentSetting.beginSortingOrder;
        set => s_ReadySetting.beginSortingOrder = value;
    }

    public static float OutlineWidth
    {
        get => s_CurrentSetting.outlineWidth;
        set => s_ReadySetting.outlineWidth = value;
    }

    public static bool EnableOutLine
    {
        get => s_CurrentSetting.enableOutLine;
        set => s_ReadySetting.enableOutLine = value;
    }

    public static MeshHUDSortType SortType
    {
        get => s_CurrentSetting.sortType;
        set => s_ReadySetting.sortType = value;
    }

    public static int SortInterval
    {
        get => s_CurrentSetting.sortInterval;
        set => s_ReadySetting.sortInterval = value;
    }

    private static IMeshHUDManager? CurrentHUDManager => s_CurrentHUDManager;

    public static void SetHUDManager(IMeshHUDManager? manager) => s_CurrentHUDManager = manager;

    /// <summary>
    /// Makes the staged settings current if the manager accepts them and follows them. With no
    /// manager registered yet nothing can refuse, so the staged settings simply take effect.
    /// </summary>
    public static bool ApplySetting()
    {
        Log.Info("[MeshHUDSetting](ApplySetting)");
        var manager = CurrentHUDManager;
        if (manager == null)
        {
            s_ReadySetting.CopyTo(s_CurrentSetting);
            return true;
        }
        bool ok = manager.CanApplySetting(s_ReadySetting, s_CurrentSetting);
        if (ok)
        {
            s_CurrentSetting.CopyTo(s_OldSetting);
            s_ReadySetting.CopyTo(s_CurrentSetting);
            if (manager.ApplySetting(s_OldSetting, s_CurrentSetting))
                return true;
            s_OldSetting.CopyTo(s_CurrentSetting);
            ok = false;
        }
        // Refused or rolled back: what was staged is dropped, not kept for a later apply.
        s_CurrentSetting.CopyTo(s_ReadySetting);
        return ok;
    }

    public static bool SetSetting(MeshHUDSetting setting)
    {
        if (s_CurrentSetting.IsSame(setting))
            return false;
        setting.CopyTo(s_ReadySetting);
        Log.Info("[MeshHUDSetting](SetSetting)");
        return ApplySetting();
    }

    /// <summary>Puts a record in force without asking anyone: the manager's own start-up.</summary>
    public static void Reset(MeshHUDSetting setting)
    {
        setting.CopyTo(s_ReadySetting);
        setting.CopyTo(s_CurrentSetting);
    }

    /// <summary>Copies everything but <see cref="useJob"/>, which no HUD part reads.</summary>
    public void CopyTo(MeshHUDSetting other)
    {
        other.onlyText = onlyText;
        other.layer = layer;
        other.beginSortingOrder = beginSortingOrder;
        other.enableOutLine = enableOutLine;
        other.sortInterval = sortInterval;
        other.outlineWidth = outlineWidth;
        other.sortType = sortType;
    }

    public bool IsSame(MeshHUDSetting other) =>
        onlyText == other.onlyText
        && layer == other.layer
        && beginSortingOrder == other.beginSortingOrder
        && enableOutLine == other.enableOutLine
        && sortInterval == other.sortInterval
        && outlineWidth == other.outlineWidth
        && sortType == other.sortType;
}
