/*
 * Runs random sequences of operations on a real DynamicArray<int> and on a simple list model, then
 * compares the two. Each GenOperation field pairs one action on Actual with the matching action on
 * Model, and both record what the call returned or whether it threw. The single test picks a start
 * state from s_Initial, draws operations from its list and checks size, capacity, every backing
 * slot, the latest result and the error count. An operation must set Result on both sides or on
 * neither, or the states drift apart.
 */
using CsCheck;
using QuenEngine.Core.Collection.AOT;
using QuenEngine.Platform.Logging;

namespace QuenEngine.Core.Tests.Collections;

/// <summary>
/// Random operation sequences against a list model of the whole backing store, so the
/// growth rule and the "slots are never cleared" layout are checked along with the contents.
/// </summary>
public class DynamicArrayModelTests
{
    /// <summary>
    /// Result keeps the outcome of the latest operation that reports one, while Errors adds up over
    /// the whole sequence.
    /// </summary>
    private sealed class Actual
    {
        public required DynamicArray<int> Array;
        public int Result;
        public int Errors;
    }

    /// <summary>
    /// Slots stands for the whole backing array, so Slots.Count is the capacity, and the first Size
    /// entries are the valid ones. Size must not exceed Slots.Count.
    /// </summary>
    private sealed class Model
    {
        public required List<int> Slots;
        public int Size;
        public int Result;
        public int Errors;

        public bool ValidIndex(int index) => index >= 0 && index < Size;

        /// <summary>
        /// Grows to exactly the requested capacity and does nothing when there is already room,
        /// even with keep false. When it does grow without keep, old values turn into zeros but
        /// Size stays: 3 valid items reserved to 100 become 3 valid zeros.
        /// </summary>
        public void Grow(int capacity, bool keep)
        {
            if (Slots.Count >= capacity)
                return;
            var grown = keep ? new List<int>(Slots) : new List<int>();
            grown.AddRange(Enumerable.Repeat(0, capacity - grown.Count));
            Slots = grown;
        }

        /// <summary>
        /// Searches the valid prefix alone, so an equal value left in a stale slot is not found.
        /// Returns -1 when there is no match.
        /// </summary>
        public int Find(int item) => Slots.GetRange(0, Size).IndexOf(item);
    }

    /// <summary>
    /// Drawing -1 selects the parameterless constructor, with 32 slots and size 0. Any other n
    /// gives n zero slots that all count as valid, and n = 0 covers an array with no capacity.
    /// </summary>
    private static readonly Gen<(Actual, Model)> s_Initial =
        Gen.Int[-1, 40].Select(n => n < 0
            ? (new Actual { Array = new DynamicArray<int>() }, new Model { Slots = Enumerable.Repeat(0, 32).ToList() })
            : (new Actual { Array = new DynamicArray<int>(n) }, new Model { Slots = Enumerable.Repeat(0, n).ToList(), Size = n }));

    // Small values so that searches and removals by value hit often.
    private static readonly Gen<int> s_Value = Gen.Int[0, 9];
    /// <summary>
    /// Reaches below zero and well past common sizes, so valid indexes, stale slots and positions
    /// beyond the array all occur.
    /// </summary>
    private static readonly Gen<int> s_Index = Gen.Int[-2, 70];

    private static readonly GenOperation<Actual, Model> s_Add = GenOperation.Create(s_Value, v => $"Add({v})",
        (Actual a, int v) => a.Result = a.Array.Add(v),
        (Model m, int v) =>
        {
            // A full array doubles, but doubling a capacity of 0 would stay at 0, so that case
            // jumps to 32.
            if (m.Size >= m.Slots.Count)
                m.Grow(m.Slots.Count == 0 ? 32 : m.Slots.Count * 2, true);
            m.Slots[m.Size] = v;
            m.Result = m.Size++;
        });

    private static readonly GenOperation<Actual, Model> s_AddRange = GenOperation.Create(s_Value.Array[0, 40], v => $"AddRange([{string.Join(",", v)}])",
        (Actual a, int[] values) =>
        {
            var source = new DynamicArray<int>();
            foreach (var v in values)
                source.Add(v);
            a.Array.AddRange(source);
        },
        (Model m, int[] values) =>
        {
            // Growth here is exact rather than doubled: size 30 plus 5 values takes a capacity of
            // 32 to 35, not 64.
            m.Grow(m.Size + values.Length, true);
            foreach (var v in values)
                m.Slots[m.Size++] = v;
        });

    private static readonly GenOperation<Actual, Model> s_RemoveAt = GenOperation.Create(s_Index, i => $"RemoveAt({i})",
        (Actual a, int i) => a.Result = Throws<IndexOutOfRangeException>(() => a.Array.RemoveAt(i)),
        (Model m, int i) =>
        {
            m.Result = m.ValidIndex(i) ? 0 : 1;
            if (m.Result == 0)
            {
                // Shifting left leaves the old last value in place as a stale slot. Removing index
                // 1 from [1,2,3,4] gives [1,3,4,4] with size 3; reinserting the value also keeps
                // the slot count unchanged.
                int last = m.Slots[m.Size - 1];
                m.Slots.RemoveAt(i);
                m.Slots.Insert(m.Size - 1, last);
                m.Size--;
            }
        });

    private static readonly GenOperation<Actual, Model> s_RemoveRange = GenOperation.Create(Gen.Select(s_Index, Gen.Int[-2, 20]), t => $"RemoveRange({t.Item1}, {t.Item2})",
        (Actual a, (int Index, int Count) t) => a.Result = Throws<ArgumentOutOfRangeException>(() => a.Array.RemoveRange(t.Index, t.Count)),
        (Model m, (int Index, int Count) t) =>
        {
            // A start equal to Size is refused even when the count is 0. The sum cannot overflow
            // with the small numbers generated here.
            bool valid = m.ValidIndex(t.Index) && t.Count >= 0 && t.Index + t.Count <= m.Size;
            m.Result = valid ? 0 : 1;
            if (!valid)
                return;
            // The tail is copied out and written back over the gap, and slots after it keep their
            // values. Removing 2 items at index 1 from [1,2,3,4,5] leaves [1,4,5,4,5] with size 3.
            var tail = m.Slots.GetRange(t.Index + t.Count, m.Size - t.Index - t.Count);
            for (int k = 0; k < tail.Count; k++)
                m.Slots[t.Index + k] = tail[k];
            m.Size -= t.Count;
        });

    private static readonly GenOperation<Actual, Model> s_EraseSwapBack = GenOperation.Create(s_Index, i => $"EraseSwapBack({i})",
        (Actual a, int i) =>
        {
            // The capture covers this one call, so its count is added to the running total that
            // the model keeps in Errors.
            using var cap = LogCapture.Start();
            a.Result = a.Array.EraseSwapBack(i);
            a.Errors += cap.Errors.Count;
        },
        (Model m, int i) =>
        {
            m.Result = 0;
            if (!m.ValidIndex(i))
            {
                m.Errors++;
                return;
            }
            // Once decremented, Size is the index of the old last element. Erasing that element
            // moves nothing and yields 0; otherwise the moved value is both stored at i and
            // returned.
            m.Size--;
            if (i != m.Size)
                m.Result = m.Slots[i] = m.Slots[m.Size];
        });

    private static readonly GenOperation<Actual, Model> s_Remove = GenOperation.Create(s_Value, v => $"Remove({v})",
        (Actual a, int v) => a.Result = a.Array.Remove(v) ? 1 : 0,
        (Model m, int v) =>
        {
            // Removes the first match only, then shifts like RemoveAt, including the stale copy of
            // the last value.
            int index = m.Find(v);
            m.Result = index >= 0 ? 1 : 0;
            if (index < 0)
                return;
            int last = m.Slots[m.Size - 1];
            m.Slots.RemoveAt(index);
            m.Slots.Insert(m.Size - 1, last);
            m.Size--;
        });

    private static readonly GenOperation<Actual, Model> s_AddIfNotExist = GenOperation.Create(s_Value, v => $"AddIfNotExist({v})",
        (Actual a, int v) => a.Array.AddIfNotExist(v),
        (Model m, int v) =>
        {
            if (m.Find(v) >= 0)
                return;
            if (m.Size >= m.Slots.Count)
                m.Grow(m.Slots.Count == 0 ? 32 : m.Slots.Count * 2, true);
            m.Slots[m.Size++] = v;
        });

    /// <summary>
    /// Packs two searches into one number so that either one going wrong shows up: hits at 3 and 3
    /// give 3003, while two misses give -1001.
    /// </summary>
    private static readonly GenOperation<Actual, Model> s_Search = GenOperation.Create(Gen.Select(s_Value, Gen.Int[0, 70], Gen.Int[0, 20]), t => $"IndexOf({t.Item1}, {t.Item2}, {t.Item3})",
        (Actual a, (int Item, int Index, int Count) t) => a.Result = a.Array.IndexOf(t.Item, t.Index, t.Count) * 1000 + a.Array.IndexOf(t.Item, t.Index),
        (Model m, (int Item, int Index, int Count) t) =>
        {
            // List.IndexOf throws when the start lies past its end, so a start at or beyond Size
            // is answered first. The count is then clamped so that stale slots are not searched.
            int bounded = t.Index >= m.Size || t.Count == 0 ? -1 : m.Slots.IndexOf(t.Item, t.Index, Math.Min(t.Count, m.Size - t.Index));
            int open = t.Index >= m.Size ? -1 : m.Slots.IndexOf(t.Item, t.Index, m.Size - t.Index);
            m.Result = bounded * 1000 + open;
        });

    private static readonly GenOperation<Actual, Model> s_Reserve = GenOperation.Create(Gen.Select(Gen.Int[0, 150], Gen.Bool), t => $"Reserve({t.Item1}, {t.Item2})",
        (Actual a, (int Capacity, bool Keep) t) => a.Array.Reserve(t.Capacity, t.Keep),
        (Model m, (int Capacity, bool Keep) t) => m.Grow(t.Capacity, t.Keep));

    private static readonly GenOperation<Actual, Model> s_Resize = GenOperation.Create(Gen.Select(Gen.Int[0, 150], Gen.Bool), t => $"Resize({t.Item1}, {t.Item2})",
        (Actual a, (int Size, bool Keep) t) => a.Array.Resize(t.Size, t.Keep),
        (Model m, (int Size, bool Keep) t) =>
        {
            // Growing first keeps Size within Slots.Count. A smaller size leaves the slots as they
            // are, so a later larger one can bring old values back into the valid range.
            m.Grow(t.Size, t.Keep);
            m.Size = t.Size;
        });

    private static readonly GenOperation<Actual, Model> s_Clear = GenOperation.Create<Actual, Model>("Clear()",
        a => a.Array.Clear(),
        m => m.Size = 0);

    /// <summary>
    /// Turns the expected exception into 1 and a normal return into 0. An exception of another type
    /// passes through and fails the sample.
    /// </summary>
    private static int Throws<TException>(Action action) where TException : Exception
    {
        try
        {
            action();
            return 0;
        }
        catch (TException)
        {
            return 1;
        }
    }

    [Fact]
    public void Random_operation_sequences_match_the_model()
    {
        // Add is listed three times so that it is drawn more often and arrays fill up enough to
        // grow. ToArray hands back the whole backing array, so the comparison also covers stale
        // slots.
        s_Initial.SampleModelBased(
            [s_Add, s_Add, s_Add, s_AddRange, s_RemoveAt, s_RemoveRange, s_EraseSwapBack, s_Remove,
             s_AddIfNotExist, s_Search, s_Reserve, s_Resize, s_Clear],
            equal: (a, m) =>
                a.Array.size == m.Size
                && a.Array.capacity == m.Slots.Count
                && a.Array.ToArray().AsSpan().SequenceEqual(m.Slots.ToArray())
                && a.Result == m.Result
                && a.Errors == m.Errors,
            iter: 2000,
            printActual: a => $"size {a.Array.size} cap {a.Array.capacity} result {a.Result} errors {a.Errors} [{string.Join(",", a.Array.ToArray())}]",
            printModel: m => $"size {m.Size} cap {m.Slots.Count} result {m.Result} errors {m.Errors} [{string.Join(",", m.Slots)}]");
    }
}
