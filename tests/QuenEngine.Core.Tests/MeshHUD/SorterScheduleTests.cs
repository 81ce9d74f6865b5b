/*
 * Pins down which elements the incremental sorter touches on each call, and that it reports their
 * places correctly. A test fills an array through Items, hands it to a RecordingSorter with Use,
 * calls Sort with explicit settings, and compares the result with SortedRanges, which sorts the
 * expected index ranges on a copy of the keys. The sorter's ticks and its resume index live on
 * from call to call, even when Use swaps the array, so the order of calls within a test is part of
 * what it checks. The last tests run the schedule over many frames, for correctness and for
 * allocations.
 */
using CsCheck;
using QuenEngine.Core.Collection.AOT;
using QuenEngine.UI.MeshHUD;
using Settings = QuenEngine.UI.MeshHUD.MeshHUDSorter<QuenEngine.Core.Tests.MeshHUD.SortItem>.SortSettings;

namespace QuenEngine.Core.Tests.MeshHUD;

public class SorterScheduleTests
{
    /// <summary>
    /// Tests change single values with "with", which makes a copy, so this one stays as it is. The
    /// expected indices below count on its 64 triples a call and its window of 16 elements.
    /// </summary>
    private static readonly Settings s_Defaults = Settings.Defaults;

    /// <summary>
    /// Ids follow the input order, so elements with equal keys still have one definite order.
    /// </summary>
    private static DynamicArray<SortItem> Items(IEnumerable<int> keys)
    {
        var array = new DynamicArray<SortItem>();
        int id = 0;
        foreach (int k in keys)
            array.Add(new SortItem(k, id++));
        return array;
    }

    /// <summary>A fixed shuffle of 0..n-1, so a wrong triple or window shows in the result.</summary>
    private static int[] Shuffled(int n, int seed)
    {
        var keys = Enumerable.Range(0, n).ToArray();
        // The seed fixes the order within a run, and the keys are distinct, so sorting a range has
        // exactly one right result.
        new Random(seed).Shuffle(keys);
        return keys;
    }

    private static int[] Keys(DynamicArray<SortItem> array) => Enumerable.Range(0, array.size).Select(i => array[i].key).ToArray();

    /// <summary>What sorting the given inclusive ranges one after the other makes of <paramref name="keys"/>.</summary>
    private static int[] SortedRanges(int[] keys, IEnumerable<(int first, int last)> ranges)
    {
        var copy = (int[])keys.Clone();
        // The order of the ranges matters where they overlap: after (15, 17) and then (17, 19),
        // place 17 has been sorted twice, and an element can travel through it.
        foreach (var (first, last) in ranges)
            Array.Sort(copy, first, last - first + 1);
        return copy;
    }

    /// <summary>
    /// A start of 17 stands for the places 17, 18 and 19.
    /// </summary>
    private static IEnumerable<(int, int)> Triples(IEnumerable<int> starts) => starts.Select(s => (s, s + 2));

    /// <summary>
    /// Both ends are included: Step3(0, 189) gives 189 / 3 + 1 = 64 starts.
    /// </summary>
    private static IEnumerable<int> Step3(int first, int last) => Enumerable.Range(0, (last - first) / 3 + 1).Select(k => first + 3 * k);

    // ---- three-element sort ----

    public static TheoryData<int[], int[], (int, int, int, int)[]> Triads() => new()
    {
        // keys of A, B, C -> result, then the reports as (key, old place, key, old place)
        { [1, 2, 3], [1, 2, 3], [] },
        { [1, 3, 2], [1, 2, 3], [(3, 1, 2, 2)] },
        { [2, 3, 1], [1, 2, 3], [(2, 0, 3, 1), (3, 0, 1, 2)] },
        { [2, 1, 3], [1, 2, 3], [(2, 0, 1, 1)] },
        { [3, 1, 2], [1, 2, 3], [(3, 0, 1, 1), (3, 1, 2, 2)] },
        { [3, 2, 1], [1, 2, 3], [(3, 0, 1, 2)] },
    };

    /// <summary>
    /// Traced for keys 2, 3, 1: exchanging places 0 and 1 gives 3, 2, 1, then exchanging 0 and 2
    /// gives 1, 2, 3. That is why the second report names 3 at place 0.
    /// </summary>
    [Theory]
    [MemberData(nameof(Triads))]
    public void Three_element_sort_reports_each_exchange_with_the_places_held_before_it(int[] keys, int[] result, (int, int, int, int)[] reports)
    {
        // Three elements in triple mode: the pass's one triple, then its closing last three,
        // which are already in order.
        var array = Items(keys);
        var sorter = new RecordingSorter();
        sorter.Use(array);
        // With a window of 1 the three elements count as a large array. Under the default of 16
        // they would be sorted whole, without any swap report.
        sorter.Sort(s_Defaults with { bigSortStep = 1 });

        Assert.Equal(result, Keys(array));
        Assert.Equal(reports, sorter.swaps.Select(s => (s.t1.key, s.oldIdx1, s.t2.key, s.oldIdx2)));
        Assert.False(sorter.indexWrong);
        // The swap reports already keep the places up to date, so no closing OnSorted call is
        // made.
        Assert.Equal(0, sorter.sortedCalls);
    }

    [Fact]
    public void Larger_key_first_example_ends_with_batch_places_2_0_1()
    {
        // Keys 1, 3, 2 with the larger first: negated keys sort ascending the same way.
        var array = Items([-1, -3, -2]);
        var sorter = new RecordingSorter();
        sorter.Use(array);
        // Taken before the sort, because the array's places hold other elements afterwards.
        SortItem a = array[0], b = array[1], c = array[2];

        sorter.Sort(s_Defaults with { bigSortStep = 1 });

        Assert.Equal([-3, -2, -1], Keys(array));
        // The first exchange turns a, b, c into b, a, c; the second turns that into b, c, a. So a
        // ends at 2, b at 0 and c at 1.
        Assert.Equal([(a, 0, b, 1), (a, 1, c, 2)], sorter.swaps);
        Assert.Equal((2, 0, 1), (a.index, b.index, c.index));
    }

    [Fact]
    public void Public_three_element_sort_orders_by_the_given_comparison_and_leaves_equals_in_place()
    {
        var array = Items([5, 7, 9]);
        // The comparison is turned round, so the largest key has to come first; the elements' own
        // CompareTo would leave 5, 7, 9 as it is.
        MeshHUDSorter<SortItem>.IncrementLittleSort(array, (x, y) => y.key.CompareTo(x.key), 0, 1, 2);
        Assert.Equal([9, 7, 5], Keys(array));

        var equal = Items([4, 4, 4]);
        var before = Enumerable.Range(0, 3).Select(i => equal[i]).ToArray();
        // Comparing keys alone makes all three equal, while their ids still tell them apart, so
        // any exchange would show.
        MeshHUDSorter<SortItem>.IncrementLittleSort(equal, (x, y) => x.key.CompareTo(y.key), 0, 1, 2);
        Assert.Equal(before, Enumerable.Range(0, 3).Select(i => equal[i]));
    }

    // ---- which sort a call makes ----

    [Fact]
    public void Sort_type_none_changes_nothing_and_quick_sort_sorts_fully_every_call()
    {
        var keys = Shuffled(40, 1);
        var array = Items(keys);
        var sorter = new RecordingSorter();
        sorter.Use(array);

        sorter.Sort(s_Defaults with { sortType = 0 });
        Assert.Equal(keys, Keys(array));
        // With sorting off, the increment tick stands still as well.
        Assert.Equal((0, 0, 0), (sorter.sortedCalls, sorter.swaps.Count, sorter.incrementTick));

        sorter.Sort(s_Defaults with { sortType = 1 });
        Assert.Equal(Enumerable.Range(0, 40), Keys(array));
        // A quick sort ends with one OnSorted call and leaves the increment tick at 0; that tick
        // belongs to the incremental mode.
        Assert.Equal((1, 0), (sorter.sortedCalls, sorter.incrementTick));
    }

    [Fact]
    public void Interval_three_sorts_on_every_third_call_only()
    {
        var sorter = new RecordingSorter();
        sorter.Use(Items(Shuffled(40, 2)));
        // The query is lazy: the nine Sort calls run in order while the assertion below walks the
        // sequence.
        var calls = Enumerable.Range(1, 9).Select(_ =>
        {
            // The difference in sortedCalls shows whether this call sorted; the order cannot,
            // since the array stays sorted after the third call.
            int before = sorter.sortedCalls;
            sorter.Sort(s_Defaults with { sortType = 1, sortInterval = 3 });
            return sorter.sortedCalls - before;
        });
        Assert.Equal([0, 0, 1, 0, 0, 1, 0, 0, 1], calls);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(10)]
    [InlineData(16)]
    public void Arrays_up_to_the_window_size_are_fully_sorted_on_every_call(int n)
    {
        var sorter = new RecordingSorter();
        for (int call = 1; call <= 3; call++)
        {
            // Each call gets a newly shuffled array, so an earlier call's work cannot make it
            // pass.
            var array = Items(Shuffled(n, call));
            sorter.Use(array);
            sorter.Sort(s_Defaults);
            Assert.Equal(Enumerable.Range(0, n), Keys(array));
            Assert.Equal((call, call), (sorter.sortedCalls, sorter.incrementTick));
        }
    }

    [Fact]
    public void Empty_and_single_arrays_and_no_array_are_left_alone()
    {
        var sorter = new RecordingSorter();
        // No array has been set yet at this point.
        sorter.Sort(s_Defaults);
        sorter.Use(Items([]));
        sorter.Sort(s_Defaults);
        sorter.Use(Items([7]));
        sorter.Sort(s_Defaults with { sortType = 1 });
        // Calls with nothing to sort do not advance the tick, so they do not bring the next larger
        // sort nearer.
        Assert.Equal((0, 0), (sorter.sortedCalls, sorter.incrementTick));
    }

    // ---- triple passes ----

    [Fact]
    public void Twenty_elements_take_passes_at_offsets_0_1_2_1_each_closed_by_the_last_three()
    {
        // The starts of the triples in each call. With 20 elements the last three begin at 17. At
        // offset 2 the steps reach 17 by themselves, so it appears twice, and the second time
        // changes nothing.
        int[][] passes =
        [
            [0, 3, 6, 9, 12, 15, 17],
            [1, 4, 7, 10, 13, 16, 17],
            [2, 5, 8, 11, 14, 17, 17],
            [1, 4, 7, 10, 13, 16, 17],
        ];
        var sorter = new RecordingSorter();
        for (int p = 0; p < passes.Length; p++)
        {
            var keys = Shuffled(20, 10 + p);
            var array = Items(keys);
            sorter.Use(array);
            sorter.Sort(s_Defaults);

            Assert.Equal(SortedRanges(keys, Triples(passes[p])), Keys(array));
            // A call that starts a pass at its beginning stops at its end, although most of its 64
            // steps are left. The offset tick moves on by one and the resume index returns to 0.
            Assert.Equal((p + 1, 0), (sorter.littleSortOffsetTick, sorter.littleSortStartIdx));
        }
        Assert.False(sorter.indexWrong);
        Assert.Equal(0, sorter.sortedCalls);
    }

    [Fact]
    public void Three_hundred_elements_sort_64_triples_a_call_and_resume_after_them()
    {
        var sorter = new RecordingSorter();
        var first = Shuffled(300, 20);
        var array = Items(first);
        sorter.Use(array);
        sorter.Sort(s_Defaults);
        // 64 triples begin at 0, 3 and so on up to 189, so the next one is due at 192.
        Assert.Equal(SortedRanges(first, Triples(Step3(0, 189))), Keys(array));
        Assert.Equal((192, 0), (sorter.littleSortStartIdx, sorter.littleSortOffsetTick));

        // The second call ends the pass, closes it with the last three and goes on at offset 1
        // until its 64 steps are spent.
        var second = Shuffled(300, 21);
        // A new array does not reset the sorter: it goes on at 192, as if the elements had merely
        // changed.
        array = Items(second);
        sorter.Use(array);
        sorter.Sort(s_Defaults);
        var expected = Step3(192, 297).Append(297).Concat(Step3(1, 82)).ToArray();
        // 36 triples finish the first pass and 28 begin the next, which makes the 64 steps. The
        // closing triple comes on top and costs no step.
        Assert.Equal(36 + 1 + 28, expected.Length);
        Assert.Equal(SortedRanges(second, Triples(expected)), Keys(array));
        // The resume index is kept without the offset: 28 * 3 = 84, while the next triple begins
        // at 84 + 1 = 85.
        Assert.Equal((84, 1), (sorter.littleSortStartIdx, sorter.littleSortOffsetTick));
    }

    [Fact]
    public void Interrupted_passes_resume_where_they_stopped_even_after_the_array_shrank()
    {
        var sorter = new RecordingSorter();
        // Four triples a call cannot cover 20 elements, so the passes break off midway.
        var few = s_Defaults with { littleSortMaxNum = 4 };
        var keys = Shuffled(20, 30);
        var array = Items(keys);
        sorter.Use(array);

        sorter.Sort(few);
        Assert.Equal(12, sorter.littleSortStartIdx);
        // The next call ends the pass and, having begun at 12, carries on into the next one.
        sorter.Sort(few);
        // Both calls together: four triples, then 12 and 15, the closing 17, and 1 and 4 from the
        // next pass. The second call spends four steps too, as the closing triple is free.
        Assert.Equal(SortedRanges(keys, Triples([0, 3, 6, 9, 12, 15, 17, 1, 4])), Keys(array));
        Assert.Equal((6, 1), (sorter.littleSortStartIdx, sorter.littleSortOffsetTick));

        keys = Shuffled(20, 31);
        array = Items(keys);
        sorter.Use(array);
        sorter.Sort(few);
        // The stored 6 plus the offset of 1 gives the first start, 7.
        Assert.Equal(SortedRanges(keys, Triples([7, 10, 13, 16])), Keys(array));
        Assert.Equal(18, sorter.littleSortStartIdx);

        // 18 lies past the end of 17 elements: the first step wraps.
        keys = Shuffled(17, 32);
        array = Items(keys);
        sorter.Use(array);
        sorter.Sort(few);
        // Wrapping closes the old pass with the last three at 14 and moves the offset to 2. Four
        // full steps are still left, for 2, 5, 8 and 11.
        Assert.Equal(SortedRanges(keys, Triples([14, 2, 5, 8, 11])), Keys(array));
        Assert.Equal((12, 2), (sorter.littleSortStartIdx, sorter.littleSortOffsetTick));

        // With no steps allowed, the pass has to stay exactly where it was.
        sorter.Sort(s_Defaults with { littleSortMaxNum = 0 });
        Assert.Equal(12, sorter.littleSortStartIdx);
        Assert.False(sorter.indexWrong);
    }

    [Fact]
    public void Silent_triple_passes_report_no_exchange_and_end_with_one_sorted_call()
    {
        var sorter = new RecordingSorter(useSwapItem: false);
        var keys = Shuffled(20, 40);
        var array = Items(keys);
        sorter.Use(array);
        sorter.Sort(s_Defaults);
        Assert.Equal(SortedRanges(keys, Triples([0, 3, 6, 9, 12, 15, 17])), Keys(array));
        // Without swap reports the sorter's hooks learn of the moves just once, through OnSorted,
        // which is enough to put all the places right again.
        Assert.Equal((0, 1), (sorter.swaps.Count, sorter.sortedCalls));
        Assert.All(Enumerable.Range(0, 20), i => Assert.Equal(i, array[i].index));
    }

    [Fact]
    public void Two_elements_in_triple_mode_do_not_fail()
    {
        var sorter = new RecordingSorter();
        var array = Items([2, 1]);
        sorter.Use(array);
        sorter.Sort(s_Defaults with { bigSortStep = 1 });
        Assert.Equal(2, array.size);
        // No triple fits into two elements, yet the pass counts as finished and the offset tick
        // moves on.
        Assert.Equal(1, sorter.littleSortOffsetTick);
    }

    // ---- window and full sorts inside the incremental mode ----

    [Fact]
    public void Window_sort_moves_its_windows_by_the_offset_tick_and_always_sorts_the_last()
    {
        var sorter = new RecordingSorter();
        var keys = Shuffled(40, 50);
        var array = Items(keys);
        sorter.Use(array);
        // The next call raises the tick to 16, on which a window sort is due.
        sorter.incrementTick = 15;
        sorter.bigSortOffsetTick = 3;

        sorter.Sort(s_Defaults);

        // Windows of 16 begin at 3 and 19. One at 35 would run past the end, so the last window is
        // laid over places 24 to 39. Places 0 to 2 stay untouched.
        Assert.Equal(SortedRanges(keys, [(3, 18), (19, 34), (24, 39)]), Keys(array));
        Assert.Equal((4, 1, 0), (sorter.bigSortOffsetTick, sorter.sortedCalls, sorter.swaps.Count));
        Assert.All(Enumerable.Range(0, 40), i => Assert.Equal(i, array[i].index));
    }

    [Fact]
    public void Tick_1000_is_a_full_sort_though_it_is_also_a_window_tick()
    {
        var sorter = new RecordingSorter();
        var array = Items(Shuffled(300, 60));
        sorter.Use(array);
        // The next call raises the tick to 1000. The window offset staying at 0 shows that the
        // full sort took the place of a window sort.
        sorter.incrementTick = 999;
        sorter.Sort(s_Defaults);
        Assert.Equal(Enumerable.Range(0, 300), Keys(array));
        Assert.Equal((1, 0), (sorter.sortedCalls, sorter.bigSortOffsetTick));
    }

    // ---- the whole schedule over many frames ----

    [Fact]
    public void Incremental_sorting_keeps_places_exact_and_reaches_the_full_sort_once_keys_rest()
    {
        // Full sorts are switched off, so only triple passes and windows can bring the order about.
        var settings = s_Defaults with { fullSortInterval = int.MaxValue };
        // At least 17 elements, one more than the window, so no array is small enough to be sorted
        // whole on each call.
        Gen.Select(Gen.Int[17, 300], Gen.Int[0, 40], Gen.Int[0, int.MaxValue])
            .Sample((n, movingFrames, seed) =>
            {
                var random = new Random(seed);
                // Up to 300 keys out of 1000 values can repeat; the ids then decide the order.
                var array = Items(Enumerable.Range(0, n).Select(_ => random.Next(1000)));
                var sorter = new RecordingSorter();
                sorter.Use(array);

                for (int frame = 0; frame < movingFrames; frame++)
                {
                    // 2 changes a frame for 17 elements and 31 for 300, possibly to the same
                    // element twice.
                    for (int m = 0; m < 1 + n / 10; m++)
                        array[random.Next(n)].key = random.Next(1000);
                    sorter.Sort(settings);
                    AssertPlacesExact(array, sorter);
                }

                // Worked out once the keys have stopped changing. With the ids breaking ties there
                // is one right order, so the loop may compare references.
                var fullySorted = Enumerable.Range(0, n).Select(i => array[i]).Order().ToArray();
                int frames = 0;
                while (!Enumerable.Range(0, n).All(i => ReferenceEquals(array[i], fullySorted[i])))
                {
                    // Bounds the wait, so a schedule that gets stuck fails instead of looping for
                    // ever: 68 frames for 17 elements, 1200 for 300.
                    Assert.True(++frames <= 4 * n, $"{n} elements not sorted after {4 * n} frames at rest");
                    sorter.Sort(settings);
                    AssertPlacesExact(array, sorter);
                }
            }, iter: 200);
    }

    /// <summary>An element type no other test sorts, so nothing the sorts need has been made for it yet.</summary>
    private sealed class Unsorted(int key) : IComparable<Unsorted>
    {
        public int key = key;

        public int CompareTo(Unsorted? other) => key.CompareTo(other!.key);
    }

    [Fact]
    public void Sorting_allocates_nothing_from_the_first_call_once_the_sorter_is_made()
    {
        // The first window sort (call 16) and full sort (call 1000) come inside a game's frames;
        // whatever they need once must be made with the sorter, not by them.
        var random = new Random(5);
        var array = new DynamicArray<Unsorted>();
        for (int i = 0; i < 500; i++)
            array.Add(new Unsorted(random.Next(1000)));
        var sorter = new MeshHUDSorter<Unsorted>();
        sorter.SetSortArray(array);
        var settings = MeshHUDSorter<Unsorted>.SortSettings.Defaults;
        // A separate list of the elements, made before the measurement; the loop changes keys
        // through it whatever places the sorter has given them.
        var items = array.ToArray();

        long before = GC.GetAllocatedBytesForCurrentThread();
        // The last of these calls is the one on which the full sort is due, which is why the array
        // must be in order at the end.
        for (int call = 0; call < settings.fullSortInterval; call++)
        {
            items[random.Next(array.size)].key = random.Next(1000);
            sorter.Sort(settings);
        }
        // Read before the assertions, so that whatever they allocate is not counted.
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, bytes);
        for (int i = 1; i < array.size; i++)
            Assert.True(array[i - 1].key <= array[i].key, $"not sorted after the full sort at {i}");
    }

    private static void AssertPlacesExact(DynamicArray<SortItem> array, RecordingSorter sorter)
    {
        // The flag is not reset by Clear, so one wrong report anywhere in the run fails all later
        // checks.
        Assert.False(sorter.indexWrong);
        for (int i = 0; i < array.size; i++)
            Assert.Equal(i, array[i].index);
    }
}
