/*
 * Checks the static HUD settings, which are held in two records: setters write to the ready one,
 * getters read the current one. ApplySetting asks the manager with CanApplySetting, then calls its
 * ApplySetting, and either puts the ready record in force or throws the staged values away.
 * SetSetting stages a whole record and applies it, while Reset bypasses the manager. As this state
 * is static, the constructor and Dispose put it back around each test.
 */
using QuenEngine.Platform.Logging;
using QuenEngine.UI.MeshHUD;
using Xunit;

namespace QuenEngine.Core.Tests.MeshHUD;

[Collection(EngineStateCollection.Name)]
public sealed class MeshHUDSettingTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so this runs before each one and clears what the
    /// last test left in the static records.
    /// </summary>
    public MeshHUDSettingTests()
    {
        MeshHUDSetting.SetHUDManager(null);
        MeshHUDSetting.Reset(new MeshHUDSetting());
    }

    public void Dispose() => MeshHUDSetting.SetHUDManager(null);

    /// <summary>
    /// Answers with the two constructor flags and notes the sort types it was given. It stores enum
    /// values and not the records, which may change after the call.
    /// </summary>
    private sealed class FakeManager(bool canApply, bool apply) : IMeshHUDManager
    {
        public readonly List<(MeshHUDSortType first, MeshHUDSortType second)> applied = new();

        public bool CanApplySetting(MeshHUDSetting sReadySetting, MeshHUDSetting sCurrentSetting) => canApply;

        public bool ApplySetting(MeshHUDSetting sReadySetting, MeshHUDSetting sCurrentSetting)
        {
            // Goes by position: the first argument carries the settings in force so far, the
            // second the new ones, whatever the parameter names suggest.
            applied.Add((sReadySetting.sortType, sCurrentSetting.sortType));
            return apply;
        }

        public bool IsInited() => true;
        public int GetCount() => 0;
        public void Update() { }
        public void LateUpdate() { }
        public void Clear() { }
        public void Destroy() { }
    }

    [Fact]
    public void Defaults_read_through_the_static_properties()
    {
        Assert.Equal((true, MeshHUDSortType.Increment, 1, 3000, 2.0f, 0, true),
            (MeshHUDSetting.OnlyText, MeshHUDSetting.SortType, MeshHUDSetting.SortInterval, MeshHUDSetting.BeginSortingOrder,
             MeshHUDSetting.OutlineWidth, MeshHUDSetting.Layer, MeshHUDSetting.EnableOutLine));
        Assert.Equal([0, 1, 2, 1], MeshHUDSetting.k_IncrementLittleSortOffset);
        Assert.Equal((64, 16, 16, 1000), (MeshHUDSetting.s_IncrementLittleSortMaxNum, MeshHUDSetting.s_IncrementBigSortInternal,
            MeshHUDSetting.s_IncrementBigSortStep, MeshHUDSetting.s_IncrementFullSortInternal));
    }

    public static TheoryData<bool, bool, bool> Managers => new()
    {
        // canApply, apply, expected change in force
        { true, true, true },
        { false, true, false },
        { true, false, false },
    };

    [Theory]
    [MemberData(nameof(Managers))]
    public void A_staged_change_takes_effect_only_when_the_manager_accepts_and_follows(bool canApply, bool apply, bool takesEffect)
    {
        var manager = new FakeManager(canApply, apply);
        MeshHUDSetting.SetHUDManager(manager);
        MeshHUDSetting.OnlyText = false;
        MeshHUDSetting.SortType = MeshHUDSortType.QuickSort;
        // Still the default, since a setter merely stages its value until ApplySetting.
        Assert.True(MeshHUDSetting.OnlyText);

        bool result = MeshHUDSetting.ApplySetting();

        Assert.Equal(takesEffect, result);
        Assert.Equal(!takesEffect, MeshHUDSetting.OnlyText);
        Assert.Equal(takesEffect ? MeshHUDSortType.QuickSort : MeshHUDSortType.Increment, MeshHUDSetting.SortType);
        // Refused or rolled back, the staged values are gone: the ready record is the current one.
        Assert.True(MeshHUDSetting.s_ReadySetting.IsSame(MeshHUDSetting.s_CurrentSetting));
        // The manager hears the previous settings first, the new ones second.
        Assert.Equal(canApply ? [(MeshHUDSortType.Increment, MeshHUDSortType.QuickSort)] : [], manager.applied);
    }

    [Fact]
    public void SetSetting_ignores_a_record_that_differs_only_in_useJob()
    {
        MeshHUDSetting.SetHUDManager(new FakeManager(true, true));
        using var cap = LogCapture.Start();
        // The default for useJob is true, so the records do differ, but IsSame does not look at
        // it. SetSetting then returns false and logs nothing.
        Assert.False(MeshHUDSetting.SetSetting(new MeshHUDSetting { useJob = false }));
        Assert.Empty(cap.Lines);
    }

    [Fact]
    public void SetSetting_with_a_new_sort_type_logs_both_steps_and_applies()
    {
        MeshHUDSetting.SetHUDManager(new FakeManager(true, true));
        using var cap = LogCapture.Start();
        Assert.True(MeshHUDSetting.SetSetting(new MeshHUDSetting { sortType = MeshHUDSortType.None }));
        Assert.Equal(["[MeshHUDSetting](SetSetting)", "[MeshHUDSetting](ApplySetting)"], cap.Infos);
        Assert.Equal(MeshHUDSortType.None, MeshHUDSetting.SortType);
        Assert.True(MeshHUDSetting.s_ReadySetting.IsSame(MeshHUDSetting.s_CurrentSetting));
    }

    [Fact]
    public void Without_a_manager_apply_and_set_put_the_staged_settings_in_force()
    {
        MeshHUDSetting.Layer = 9;
        Assert.True(MeshHUDSetting.ApplySetting());
        Assert.Equal(9, MeshHUDSetting.Layer);
        // SetSetting replaces the whole record and does not merge: Layer falls from 9 back to the
        // default 0, which the next line checks.
        Assert.True(MeshHUDSetting.SetSetting(new MeshHUDSetting { outlineWidth = 3.5f }));
        Assert.Equal((3.5f, 0), (MeshHUDSetting.OutlineWidth, MeshHUDSetting.Layer));
    }

    [Fact]
    public void Reset_changes_the_settings_silently_without_the_manager()
    {
        // This manager would refuse everything, so a change that gets through shows that Reset did
        // not ask it.
        var manager = new FakeManager(false, false);
        MeshHUDSetting.SetHUDManager(manager);
        using var cap = LogCapture.Start();
        MeshHUDSetting.Reset(new MeshHUDSetting { onlyText = false, beginSortingOrder = 100 });
        Assert.Equal((false, 100), (MeshHUDSetting.OnlyText, MeshHUDSetting.BeginSortingOrder));
        Assert.True(MeshHUDSetting.s_ReadySetting.IsSame(MeshHUDSetting.s_CurrentSetting));
        Assert.Empty(cap.Lines);
        Assert.Empty(manager.applied);
    }

    [Fact]
    public void CopyTo_and_IsSame_cover_every_field_but_useJob()
    {
        // Each value differs from its default, so a field that IsSame compares but CopyTo forgets
        // would make the second comparison fail.
        var source = new MeshHUDSetting
        {
            onlyText = false, layer = 4, beginSortingOrder = 7, enableOutLine = false, sortInterval = 3,
            outlineWidth = 1.25f, sortType = MeshHUDSortType.None, useJob = false,
        };
        var target = new MeshHUDSetting();
        Assert.False(target.IsSame(source));
        source.CopyTo(target);
        Assert.True(target.IsSame(source));
        // The target keeps its own default, as CopyTo leaves useJob out.
        Assert.True(target.useJob);
    }
}
