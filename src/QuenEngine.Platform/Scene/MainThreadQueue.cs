using System.Collections.Concurrent;

namespace QuenEngine.Platform.Scene;

/// <summary>
/// Work posted from any thread, run on the main thread when the frame loop drains it at the
/// start of the next frame. This is how background completions reach game code.
/// </summary>
public static class MainThreadQueue
{
    private static readonly ConcurrentQueue<Action> s_Queue = new();

    public static void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        s_Queue.Enqueue(action);
    }

    public static int PendingCount => s_Queue.Count;

    /// <summary>
    /// Runs what was queued before the call; work posted while draining waits for the next frame.
    /// An exception of one item is reported as an unhandled error and does not stop the others.
    /// </summary>
    public static int Drain()
    {
        int count = s_Queue.Count;
        int ran = 0;
        for (int i = 0; i < count && s_Queue.TryDequeue(out var action); i++)
        {
            ran++;
            try
            {
                action();
            }
            catch (Exception e)
            {
                Logging.Log.Exception(e);
            }
        }
        return ran;
    }
}
