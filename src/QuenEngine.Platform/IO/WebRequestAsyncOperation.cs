namespace QuenEngine.Platform.IO;

/// <summary>The in-flight send of a <see cref="WebRequest"/>; completes on the main thread.</summary>
public sealed class WebRequestAsyncOperation
{
    private Action<WebRequestAsyncOperation>? m_Completed;

    internal WebRequestAsyncOperation(WebRequest request) => webRequest = request;

    public WebRequest webRequest { get; }

    public bool isDone { get; private set; }

    /// <summary>Raised on the main thread when the request finishes. Handlers added after that run at once.</summary>
    public event Action<WebRequestAsyncOperation> completed
    {
        add
        {
            if (isDone)
                value(this);
            else
                m_Completed += value;
        }
        remove => m_Completed -= value;
    }

    internal void Complete()
    {
        isDone = true;
        var handlers = m_Completed;
        m_Completed = null;
        handlers?.Invoke(this);
    }
}
