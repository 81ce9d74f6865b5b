/*
 * Compares two static pool families: ObjectPool, which takes any class, and ObjectIPool, which
 * calls back into IPooledObject. Tests release objects, then read Count, identity and journals to
 * learn what was kept and in which order it returns. Both families hand back the latest release
 * first, and each has a non-generic entry that reaches the same stack as the generic one. They
 * differ in default limit, 256 against none, and only ObjectIPool runs callbacks.
 */
using QuenEngine.UI.MeshHUD;

namespace QuenEngine.Core.Tests.Collections;

/// <summary>
/// Pools are process-wide per type, so every test pools its own tag-parameterised type and
/// never sees another test's objects.
/// </summary>
public class ObjectPoolTests
{
    /// <summary>
    /// The tag is never used inside; it only makes a distinct closed type, and with it a separate
    /// static pool.
    /// </summary>
    private sealed class Plain<TTag>;

    /// <summary>Journals its callbacks in one list per tag, so order across objects is visible.</summary>
    private sealed class Tracked<TTag> : IPooledObject
    {
        public static readonly List<string> Journal = new();
        private static int s_Created;

        /// <summary>
        /// The counter is static per closed type, so ids start at 1 for each tag and journals can
        /// name objects by creation order.
        /// </summary>
        public readonly int Id = ++s_Created;

        public void OnPoolGet() => Journal.Add($"get {Id}");

        public void OnPoolReset() => Journal.Add($"reset {Id}");

        public void OnPoolDispose() => Journal.Add($"dispose {Id}");
    }

    /// <summary>
    /// Implements the callbacks yet goes into both families, so the counter reveals which family
    /// calls them.
    /// </summary>
    private sealed class Both : IPooledObject
    {
        public int Callbacks;

        public void OnPoolGet() => Callbacks++;

        public void OnPoolReset() => Callbacks++;

        public void OnPoolDispose() => Callbacks++;
    }

    private sealed class DefaultLimit;
    private sealed class NoLimit;
    private sealed class ZeroLimit;
    private sealed class Lowered;

    /// <summary>
    /// Creates the objects with new before releasing any, so they are distinct and Get is not
    /// involved. The list is in release order, which lets callers predict the reverse order of Get.
    /// </summary>
    private static List<T> ReleaseNew<T>(int count) where T : new()
    {
        var released = Enumerable.Range(0, count).Select(_ => new T()).ToList();
        foreach (var item in released)
            ObjectPool<T>.Release(item);
        return released;
    }

    [Fact]
    public void Plain_pool_keeps_256_by_default_and_drops_the_rest()
    {
        var released = ReleaseNew<Plain<DefaultLimit>>(257);

        Assert.Equal(256, ObjectPool<Plain<DefaultLimit>>.Count);
        var handedOut = Enumerable.Range(0, 256).Select(_ => ObjectPool<Plain<DefaultLimit>>.Get()).ToList();
        // Plain has no Equals of its own, so this compares references: the first 256 released
        // return in reverse, and the 257th was refused.
        Assert.Equal(released.Take(256).Reverse(), handedOut);
        Assert.DoesNotContain(released[256], handedOut);
        Assert.NotSame(released[256], ObjectPool<Plain<DefaultLimit>>.Get());
    }

    [Fact]
    public void Plain_pool_capacity_can_be_unlimited_zero_or_lowered()
    {
        // A capacity of -1 removes the limit, so 1000 objects pass the default 256.
        ObjectPool.SetTypeCapacity<Plain<NoLimit>>(-1);
        ReleaseNew<Plain<NoLimit>>(1000);
        Assert.Equal(1000, ObjectPool<Plain<NoLimit>>.Count);

        ObjectPool<Plain<ZeroLimit>>.SetCapacity(0);
        ReleaseNew<Plain<ZeroLimit>>(5);
        Assert.Equal(0, ObjectPool<Plain<ZeroLimit>>.Count);

        ReleaseNew<Plain<Lowered>>(10);
        // Lowering the limit does not trim the pool: the 10 stored objects stay, and the eleventh
        // is refused because 10 is already above 3.
        ObjectPool<Plain<Lowered>>.SetCapacity(3);
        ReleaseNew<Plain<Lowered>>(1);
        Assert.Equal(10, ObjectPool<Plain<Lowered>>.Count);
    }

    private sealed class Lifo;

    [Fact]
    public void Both_pools_hand_back_the_most_recently_released_first_through_either_entry()
    {
        Plain<Lifo> a = new(), b = new();
        // One release goes through each entry and the Gets cross over, so the order holds only if
        // both share a stack.
        ObjectPool.Release(a);
        ObjectPool<Plain<Lifo>>.Release(b);
        Assert.Same(b, ObjectPool.Get<Plain<Lifo>>());
        Assert.Same(a, ObjectPool<Plain<Lifo>>.Get());
        var fresh = ObjectPool.Get<Plain<Lifo>>();
        Assert.NotSame(a, fresh);
        Assert.NotSame(b, fresh);

        Tracked<Lifo> c = ObjectIPool.Get<Tracked<Lifo>>(), d = ObjectIPool<Tracked<Lifo>>.Get();
        ObjectIPool<Tracked<Lifo>>.Release(c);
        ObjectIPool.Release(d);
        Assert.Same(d, ObjectIPool<Tracked<Lifo>>.Get());
        Assert.Same(c, ObjectIPool.Get<Tracked<Lifo>>());
    }

    private sealed class Order;

    /// <summary>
    /// OnPoolGet runs only when Get has to create an object. Reuse adds no entry, so state that
    /// must be fresh on reuse has to be restored in OnPoolReset, which runs on each accepted
    /// release.
    /// </summary>
    [Fact]
    public void Callback_pool_creates_with_OnPoolGet_once_and_resets_on_each_release()
    {
        var journal = Tracked<Order>.Journal;
        var first = ObjectIPool<Tracked<Order>>.Get();
        Assert.Equal(new[] { $"get {first.Id}" }, journal);

        ObjectIPool<Tracked<Order>>.Release(first);
        Assert.Equal(new[] { $"get {first.Id}", $"reset {first.Id}" }, journal);

        Assert.Same(first, ObjectIPool<Tracked<Order>>.Get());
        ObjectIPool<Tracked<Order>>.Release(first);
        Assert.Same(first, ObjectIPool<Tracked<Order>>.Get());
        Assert.Equal(new[] { $"get {first.Id}", $"reset {first.Id}", $"reset {first.Id}" }, journal);
    }

    private sealed class Unlimited;
    private sealed class Full;

    [Fact]
    public void Callback_pool_has_no_limit_by_default_and_a_full_pool_leaves_the_object_alone()
    {
        // Made with new, so no OnPoolGet runs; the pool also accepts objects it did not create.
        var many = Enumerable.Range(0, 1000).Select(_ => new Tracked<Unlimited>()).ToList();
        many.ForEach(ObjectIPool<Tracked<Unlimited>>.Release);
        Assert.Equal(1000, ObjectIPool<Tracked<Unlimited>>.Count);

        ObjectIPool.SetTypeCapacity<Tracked<Full>>(1);
        var kept = new Tracked<Full>();
        var extra = new Tracked<Full>();
        ObjectIPool<Tracked<Full>>.Release(kept);
        // The pool already holds its one object, so this release is refused before OnPoolReset;
        // extra keeps its state and the journal shows only kept.
        ObjectIPool<Tracked<Full>>.Release(extra);

        Assert.Equal(new[] { $"reset {kept.Id}" }, Tracked<Full>.Journal);
        Assert.Equal(1, ObjectIPool<Tracked<Full>>.Count);
        Assert.Same(kept, ObjectIPool<Tracked<Full>>.Get());
    }

    private sealed class Disposal;

    [Fact]
    public void Dispose_empties_the_pool_most_recent_first_and_the_pool_keeps_working()
    {
        var journal = Tracked<Disposal>.Journal;
        var objects = Enumerable.Range(0, 3).Select(_ => ObjectIPool<Tracked<Disposal>>.Get()).ToList();
        objects.ForEach(ObjectIPool<Tracked<Disposal>>.Release);
        // Drops the three get and three reset entries, leaving only what Dispose adds.
        journal.Clear();

        ObjectIPool.Dispose<Tracked<Disposal>>();

        // With ids 1, 2, 3 released in that order, disposal runs 3, 2, 1.
        Assert.Equal(objects.AsEnumerable().Reverse().Select(o => $"dispose {o.Id}"), journal);
        Assert.Equal(0, ObjectIPool<Tracked<Disposal>>.Count);
        journal.Clear();
        var next = ObjectIPool<Tracked<Disposal>>.Get();
        Assert.DoesNotContain(next, objects);
        Assert.Equal(new[] { $"get {next.Id}" }, journal);
        // The pool is empty and next is still held by the caller, so no OnPoolDispose runs.
        ObjectIPool<Tracked<Disposal>>.Dispose();
        Assert.Equal(new[] { $"get {next.Id}" }, journal);
    }

    [Fact]
    public void The_two_families_keep_separate_stacks_for_the_same_type()
    {
        var plain = new Both();
        ObjectPool<Both>.Release(plain);
        var pooled = ObjectIPool<Both>.Get();
        ObjectIPool<Both>.Release(pooled);

        Assert.Equal(0, plain.Callbacks);
        // Two calls: OnPoolGet at creation and OnPoolReset at release. The plain pool made none,
        // although the type implements the interface.
        Assert.Equal(2, pooled.Callbacks);
        Assert.Same(plain, ObjectPool<Both>.Get());
        Assert.Same(pooled, ObjectIPool<Both>.Get());
        // Each stack held one object that is now out, so these Gets create new ones instead of
        // borrowing from the other family.
        Assert.NotSame(plain, ObjectIPool<Both>.Get());
        Assert.NotSame(pooled, ObjectPool<Both>.Get());
    }

    private sealed class Nulls;

    [Fact]
    public void Releasing_null_is_ignored_so_Get_never_returns_null()
    {
        // A stored null would raise Count and later come out of Get, so both families must skip
        // it.
        ObjectPool<Plain<Nulls>>.Release(null!);
        ObjectIPool<Tracked<Nulls>>.Release(null!);

        Assert.Equal(0, ObjectPool<Plain<Nulls>>.Count);
        Assert.Equal(0, ObjectIPool<Tracked<Nulls>>.Count);
        Assert.NotNull(ObjectPool<Plain<Nulls>>.Get());
        Assert.NotNull(ObjectIPool<Tracked<Nulls>>.Get());
    }
}
