/*
 * Checks the sort call without arguments, which takes its type, interval and limits from the
 * static MeshHUDSetting. The constructor and Dispose put default settings in place around each
 * test, as xUnit makes a new instance for each one. The tests then change a setting, call Sort on
 * a RecordingSorter and look at the array or the resume index.
 */
using QuenEngine.Core.Collection.AOT;
using QuenEngine.UI.MeshHUD;
using Xunit;

namespace QuenEngine.Core.Tests.MeshHUD;

/// <summary>The parameterless sort step reads the HUD settings in force on every call.</summary>
[Collection(EngineStateCollection.Name)]
public sealed class SorterSettingsTests : IDisposable
{
    /// <summary>
    /// The manager is cleared before the defaults are set, so each test starts from the same state
    /// whatever ran before.
    /// </summary>
    public SorterSettingsTests()
    {
        MeshHUDSetting.SetHUDManager(null);
        MeshHUDSetting.Reset(new MeshHUDSetting());
    }

    public void Dispose() => MeshHUDSetting.Reset(new MeshHUDSetting());

    /// <summary>
    /// Keys run from n down to 1, so each neighbouring pair is out of order.
    /// </summary>
    private static DynamicArray<SortItem> Reversed(int n)
    {
        var array = new DynamicArray<SortItem>();
        for (int i = 0; i < n; i++)
            array.Add(new SortItem(n - i, i));
        return array;
    }

    private static bool Sorted(DynamicArray<SortItem> a)
    {
        for (int i = 1; i < a.size; i++)
            if (a[i - 1].CompareTo(a[i]) > 0)
                return false;
        return true;
    }

    [Theory]
    [InlineData(MeshHUDSortType.None, 1, new[] { false, false, false })]
    [InlineData(MeshHUDSortType.QuickSort, 1, new[] { true, true, true })]
    [InlineData(MeshHUDSortType.QuickSort, 3, new[] { false, false, true })]
    // Ten elements are within one window, so every incremental call sorts them whole.
    [InlineData(MeshHUDSortType.Increment, 1, new[] { true, true, true })]
    public void Sort_follows_the_sort_type_and_interval_in_force(MeshHUDSortType type, int interval, bool[] sortsOnCall)
    {
        MeshHUDSetting.Reset(new MeshHUDSetting { sortType = type, sortInterval = interval });
        var sorter = new RecordingSorter();
        for (int call = 0; call < sortsOnCall.Length; call++)
        {
            // A new reversed array for each call, as a sort made by an earlier call would
            // otherwise look like this one's.
            var array = Reversed(10);
            sorter.Use(array);
            sorter.Sort();
            Assert.Equal(sortsOnCall[call], Sorted(array));
            Assert.Equal(sortsOnCall[call] ? 1 : 0, sorter.sortedCalls);
            sorter.Clear();
        }
    }

    [Fact]
    public void A_script_change_to_the_triple_limit_takes_hold_at_the_next_call()
    {
        // This limit is a static field, so it is put back even if an assertion fails.
        int saved = MeshHUDSetting.s_IncrementLittleSortMaxNum;
        try
        {
            MeshHUDSetting.s_IncrementLittleSortMaxNum = 2;
            var sorter = new RecordingSorter();
            sorter.Use(Reversed(300));
            sorter.Sort();
            // Two triples per call: the pass resumes after them.
            Assert.Equal(6, sorter.littleSortStartIdx);
        }
        finally
        {
            MeshHUDSetting.s_IncrementLittleSortMaxNum = saved;
        }
    }
}
