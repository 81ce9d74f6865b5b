/*
 * Covers two ways of reusing objects: the static ListPool, and SimpleObjPool, an instance built
 * around a factory and an optional recycle function. The tests release objects and then use
 * identity, counters and a journal to see whether the next Get reuses or creates. ListPool stores
 * its lists in ObjectPool of the list type, which is why its count is read there.
 */
using QuenEngine.Platform.Scene;
using QuenEngine.UI.MeshHUD;

namespace QuenEngine.Core.Tests.Collections;

public class ListAndSimplePoolTests
{
    // Each test borrows lists of its own element type: the list pool is process-wide per type.
    private readonly record struct Reuse(int V);
    private readonly record struct Limit(int V);
    private readonly record struct Nulls(int V);

    [Fact]
    public void A_released_list_comes_back_empty_with_its_storage()
    {
        var list = ListPool<Reuse>.Get();
        Assert.Empty(list);
        list.AddRange([new(1), new(2), new(3)]);
        int storage = list.Capacity;

        ListPool<Reuse>.Release(list);

        Assert.Empty(list);
        var again = ListPool<Reuse>.Get();
        Assert.Same(list, again);
        Assert.Equal(storage, again.Capacity);
        // The only pooled list is already out again, so this call has to create one.
        Assert.NotSame(list, ListPool<Reuse>.Get());
    }

    [Fact]
    public void The_list_pool_keeps_256_and_clears_the_one_it_drops()
    {
        // One element per list makes clearing visible, also on the last list, which arrives when
        // the pool is full.
        var lists = Enumerable.Range(0, 257).Select(i => new List<Limit> { new(i) }).ToList();

        lists.ForEach(ListPool<Limit>.Release);

        Assert.Equal(256, ObjectPool<List<Limit>>.Count);
        Assert.All(lists, l => Assert.Empty(l));
        // Index 255 was the last list accepted, so it is on top of the stack; index 256 was
        // dropped.
        Assert.Same(lists[255], ListPool<Limit>.Get());
    }

    [Fact]
    public void Releasing_a_null_list_changes_nothing()
    {
        ListPool<Nulls>.Release(null);
        Assert.Equal(0, ObjectPool<List<Nulls>>.Count);
        Assert.NotNull(ListPool<Nulls>.Get());
    }

    private sealed class Thing(int id) : EngineObject
    {
        public readonly int Id = id;
        public int Recycled;
    }

    private sealed class Factory
    {
        public int Made;

        /// <summary>
        /// Ids start at 1 and follow the calls, so an Id of 3 proves that the third object came
        /// from the factory.
        /// </summary>
        public Thing Make() => new(++Made);
    }

    [Fact]
    public void Simple_pool_reuses_last_in_first_out_then_calls_the_factory()
    {
        var factory = new Factory();
        var pool = new SimpleObjPool<Thing>(factory.Make);
        Thing a = pool.Get(), b = pool.Get();
        Assert.Equal(2, factory.Made);

        pool.Recycle(a);
        pool.Recycle(b);

        Assert.Same(b, pool.Get());
        Assert.Same(a, pool.Get());
        Assert.Equal(3, pool.Get().Id);
        // Without a recycle function the pool leaves the objects' own state alone.
        Assert.Equal((0, 0), (a.Recycled, b.Recycled));
    }

    [Fact]
    public void Simple_pool_runs_the_recycle_function_once_per_recycle_before_reuse()
    {
        var journal = new List<string>();
        var pool = new SimpleObjPool<Thing>(() => new Thing(1), t =>
        {
            t.Recycled++;
            journal.Add("recycle");
        });
        var thing = pool.Get();

        // The function runs inside Recycle, not on the next Get, so "recycle" is journaled ahead
        // of "get".
        pool.Recycle(thing);
        journal.Add("get");
        Assert.Same(thing, pool.Get());
        pool.Recycle(thing);

        Assert.Equal(2, thing.Recycled);
        Assert.Equal(new[] { "recycle", "get", "recycle" }, journal);
    }

    [Fact]
    public void Clear_forgets_pooled_objects_without_touching_them()
    {
        var factory = new Factory();
        int recycles = 0;
        var pool = new SimpleObjPool<Thing>(factory.Make, _ => recycles++);
        var old = pool.Get();
        pool.Recycle(old);

        pool.Clear();
        var next = pool.Get();

        Assert.NotSame(old, next);
        Assert.Equal(2, factory.Made);
        // The single call came from Recycle above; Clear neither runs the function again nor
        // destroys the object.
        Assert.Equal(1, recycles);
        Assert.False(old.IsDestroyed);
    }

    [Fact]
    public void Recycling_null_is_ignored()
    {
        var factory = new Factory();
        var pool = new SimpleObjPool<Thing>(factory.Make);
        pool.Recycle(null!);
        Assert.NotNull(pool.Get());
        // One factory call shows that the null was not stored and handed back.
        Assert.Equal(1, factory.Made);
    }
}
