using System.Globalization;
using QuenEngine.Core.Collection.AOT;
using QuenEngine.UI.MeshHUD;

namespace QuenEngine.Bench;

/// <summary>
/// How many frames the incremental order needs to be sorted again after a shuffle of still
/// head-UIs, with the HUD settings in force (which include a periodic full sort) and with the full
/// sort pushed out of reach, so the incremental passes alone are seen.
/// </summary>
public static class SortSettle
{
    public static IEnumerable<string> Run(int count, int limit)
    {
        yield return Settle(count, limit, fullSortEvery: MeshHUDSetting.s_IncrementFullSortInternal);
        yield return Settle(count, limit, fullSortEvery: int.MaxValue);
    }

    private static string Settle(int count, int limit, int fullSortEvery)
    {
        int saved = MeshHUDSetting.s_IncrementFullSortInternal;
        MeshHUDSetting.s_IncrementFullSortInternal = fullSortEvery;
        try
        {
            var infos = HeadUIDepthSortBench.Scatter(count);
            var random = new Random(3);
            foreach (var info in infos)
                info.distToCamera = (float)(random.NextDouble() * 1080 - 540);
            var order = HeadUIDepthSortBench.Filled(infos);
            var sorter = new MeshHUDHeadUIInfoSorter(new MeshHUDHeadUIBatcher());
            sorter.SetSortArray(order);
            var marks = new List<string>();
            int frames = 0;
            int outOfOrder = OutOfOrder(order);
            while (outOfOrder > 0 && frames < limit)
            {
                sorter.Sort();
                frames++;
                outOfOrder = OutOfOrder(order);
                if (frames is 1 or 10 or 100 or 1000 or 10000)
                    marks.Add(string.Create(CultureInfo.InvariantCulture, $"{frames}:{outOfOrder}"));
            }
            string full = fullSortEvery == int.MaxValue ? "never" : fullSortEvery.ToString(CultureInfo.InvariantCulture);
            string settled = outOfOrder == 0 ? frames.ToString(CultureInfo.InvariantCulture) : $">{limit}";
            return string.Create(CultureInfo.InvariantCulture,
                $"sort-settle: plates={count} full_sort_every={full} frames_to_settle={settled} out_of_order_pairs_after_frames={string.Join(',', marks)}");
        }
        finally
        {
            MeshHUDSetting.s_IncrementFullSortInternal = saved;
        }
    }

    /// <summary>Adjacent pairs in the wrong order; zero exactly when the array is sorted.</summary>
    private static int OutOfOrder(DynamicArray<MeshHUDHeadUIInfo> order)
    {
        int n = 0;
        for (int i = 1; i < order.size; i++)
        {
            if (order[i - 1].CompareTo(order[i]) > 0)
                n++;
        }
        return n;
    }
}
