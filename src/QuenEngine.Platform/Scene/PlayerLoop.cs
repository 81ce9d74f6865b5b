namespace QuenEngine.Platform.Scene;

/// <summary>
/// The frame loop. The host calls <see cref="Tick"/> once per frame: queued main-thread work,
/// then every component's Update, then LateUpdate, then the end-of-frame handlers.
/// </summary>
public static class PlayerLoop
{
    private static readonly List<GameObject> s_Objects = new();
    private static readonly List<Component> s_Scratch = new();
    private static readonly List<GameObject> s_ObjectScratch = new();

    /// <summary>Raised after LateUpdate, once the frame's content is final (scripts hook end-of-frame work here).</summary>
    public static event Action? EndOfFrame;

    public static IReadOnlyList<GameObject> Objects => s_Objects;

    internal static void Register(GameObject go) => s_Objects.Add(go);

    internal static void Unregister(GameObject go) => s_Objects.Remove(go);

    public static void Tick(float deltaTime)
    {
        Time.deltaTime = deltaTime;
        Time.time += deltaTime;
        Time.frameCount++;

        MainThreadQueue.Drain();

        Collect();
        foreach (var c in s_Scratch)
            Invoke(c, static x => x.InvokeUpdate());
        Collect();
        foreach (var c in s_Scratch)
            Invoke(c, static x => x.InvokeLateUpdate());
        s_Scratch.Clear();

        var end = EndOfFrame;
        if (end != null)
        {
            try
            {
                end();
            }
            catch (Exception e)
            {
                Logging.Log.Exception(e);
            }
        }

        Storage.Preferences.OnFrame();
    }

    /// <summary>Destroys every object; the host calls it at exit and tests between cases.</summary>
    public static void DestroyAll()
    {
        foreach (var go in s_Objects.ToArray())
            GameObject.Destroy(go);
        s_Objects.Clear();
    }

    internal static void ResetClock()
    {
        Time.deltaTime = 0;
        Time.time = 0;
        Time.frameCount = 0;
    }

    private static void Collect()
    {
        // Copy first: callbacks may create or destroy objects while we walk.
        s_Scratch.Clear();
        s_ObjectScratch.Clear();
        s_ObjectScratch.AddRange(s_Objects);
        foreach (var go in s_ObjectScratch)
            go.CollectCallbackTargets(s_Scratch);
        s_ObjectScratch.Clear();
    }

    private static void Invoke(Component c, Action<Component> call)
    {
        // A component destroyed earlier in this frame gets no more callbacks.
        if (!c.WantsFrameCallbacks)
            return;
        try
        {
            call(c);
        }
        catch (Exception e)
        {
            Logging.Log.Exception(e);
        }
    }
}
