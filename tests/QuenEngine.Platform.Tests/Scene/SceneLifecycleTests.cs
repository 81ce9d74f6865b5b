/*
 * Drives component callbacks through PlayerLoop.Tick and checks their order, the effect of
 * destroying objects, the handling of a throwing component and the moment at which posted work
 * runs. Recorder components append their callbacks to one static list, which the tests that read
 * it clear first and compare with the expected sequence. Scene objects live in the process-wide
 * PlayerLoop, so the class joins the frame loop collection and destroys them all after each test.
 */
using QuenEngine.Platform.Logging;
using QuenEngine.Platform.Scene;

namespace QuenEngine.Platform.Tests.Scene;

[Collection(FrameLoopCollection.Name)]
public sealed class SceneLifecycleTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test and disposes it afterwards, also when the test
    /// failed, so leftover objects do not tick in the next one.
    /// </summary>
    public void Dispose() => PlayerLoop.DestroyAll();

    private sealed class Recorder : Component
    {
        /// <summary>
        /// Shared by all recorders so that the order between different objects is kept too, not
        /// just the order within one.
        /// </summary>
        public static readonly List<string> Calls = new();
        /// <summary>
        /// Runs after the Update entry is recorded, which lets a test act in the middle of a frame.
        /// </summary>
        public Action? OnUpdate;

        protected override void Awake() => Calls.Add($"{name}.Awake");

        protected override void Update()
        {
            Calls.Add($"{name}.Update({Time.deltaTime:0.00})");
            OnUpdate?.Invoke();
        }

        protected override void LateUpdate() => Calls.Add($"{name}.LateUpdate");

        protected override void OnDestroy() => Calls.Add($"{name}.OnDestroy");
    }

    private sealed class Thrower : Component
    {
        protected override void Update() => throw new InvalidOperationException("update failed");
    }

    [Fact]
    public void Callbacks_run_in_frame_order_and_stop_after_destroy()
    {
        Recorder.Calls.Clear();
        var a = new GameObject("a").AddComponent<Recorder>();
        var b = new GameObject("b").AddComponent<Recorder>();
        Assert.Equal(new[] { "a.Awake", "b.Awake" }, Recorder.Calls);

        // The event is static: a handler left behind would add "end" to the second tick below and
        // to later tests, so it is removed even if Tick throws.
        PlayerLoop.EndOfFrame += OnEnd;
        try
        {
            PlayerLoop.Tick(0.25f);
        }
        finally
        {
            PlayerLoop.EndOfFrame -= OnEnd;
        }
        Assert.Equal(new[] { "a.Awake", "b.Awake", "a.Update(0.25)", "b.Update(0.25)", "a.LateUpdate", "b.LateUpdate", "end" }, Recorder.Calls);

        Recorder.Calls.Clear();
        GameObject.Destroy(a.gameObject);
        // The two objects fall silent for different reasons: a is destroyed, while b still exists
        // but is disabled and so gets neither Update nor LateUpdate.
        b.enabled = false;
        PlayerLoop.Tick(0.1f);
        Assert.Equal(new[] { "a.OnDestroy" }, Recorder.Calls);

        static void OnEnd() => Recorder.Calls.Add("end");
    }

    [Fact]
    public void Component_destroyed_during_the_frame_gets_no_later_callbacks()
    {
        Recorder.Calls.Clear();
        var a = new GameObject("a").AddComponent<Recorder>();
        var b = new GameObject("b").AddComponent<Recorder>();
        // Since a updates first, b is gone before its own turn in the same frame. Only the
        // component is destroyed, so its GameObject can still be asked for it below.
        a.OnUpdate = () => GameObject.Destroy(b);
        PlayerLoop.Tick(0.5f);
        Assert.Equal(new[] { "a.Awake", "b.Awake", "a.Update(0.50)", "b.OnDestroy", "a.LateUpdate" }, Recorder.Calls);
        Assert.Null(b.gameObject.GetComponent<Recorder>());
    }

    [Fact]
    public void A_failing_component_is_reported_and_the_frame_goes_on()
    {
        Recorder.Calls.Clear();
        new GameObject("t").AddComponent<Thrower>();
        // Added after the thrower, so it would miss its callbacks if the exception ended the
        // frame.
        new GameObject("r").AddComponent<Recorder>();
        using var cap = LogCapture.Start();
        PlayerLoop.Tick(0.1f);
        Assert.StartsWith("System.InvalidOperationException: update failed", Assert.Single(cap.Errors));
        Assert.Contains("r.LateUpdate", Recorder.Calls);
    }

    [Fact]
    public void Destroyed_handles_compare_equal_to_none()
    {
        var go = new GameObject("x");
        var c = go.AddComponent<Recorder>();
        GameObject? alias = go;
        Assert.True(go != null);
        Assert.True(go);
        GameObject.Destroy(go);
        Assert.True(go == null);
        // Both variables refer to one object, and destruction is a state of that object, so every
        // reference to it compares equal to null although none was reassigned. The component goes
        // with its GameObject.
        Assert.True(alias == null);
        Assert.True(c == null);
        Assert.False(go);
        Assert.True(go.Equals(null));
        Assert.DoesNotContain(go, PlayerLoop.Objects);
        Assert.Throws<InvalidOperationException>(() => go.AddComponent<Recorder>());
    }

    [Fact]
    public void Main_thread_work_posted_elsewhere_runs_on_the_next_frame()
    {
        int ran = 0;
        int? frameRan = null;
        int startFrame = Time.frameCount;
        Task.Run(() => MainThreadQueue.Post(() =>
        {
            ran++;
            frameRan = Time.frameCount;
            // Work posted while draining waits for the frame after.
            MainThreadQueue.Post(() => ran++);
        })).Wait();
        // Wait has returned, so the work is already queued; a count of 0 shows that Post does not
        // run it in place.
        Assert.Equal(0, ran);
        PlayerLoop.Tick(0.1f);
        Assert.Equal(1, ran);
        // The frame counter has already advanced when the queue is drained, so the work sees the
        // number of the new frame.
        Assert.Equal(startFrame + 1, frameRan);
        PlayerLoop.Tick(0.1f);
        Assert.Equal(2, ran);
    }
}
