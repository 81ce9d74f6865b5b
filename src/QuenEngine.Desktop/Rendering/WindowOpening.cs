using System.Runtime.ExceptionServices;
using System.Runtime.InteropServices;
using QuenEngine.Platform.Jobs;
using Raylib_cs;

namespace QuenEngine.Desktop.Rendering;

/// <summary>
/// Opens raylib's window and GL context on a worker thread while the main thread boots, then
/// moves the context to the thread that finishes the opening, which draws from then on. Opening
/// takes about 150 ms under Xvfb (the X connection, the GL libraries and driver, the frame buffer
/// configurations, raylib's own shader), all of it native code that needs nothing from the boot.
/// Only with GLX on Linux: elsewhere, and when the context will not move, the window is opened
/// by the finishing thread, as it would be without this.
/// </summary>
internal sealed class WindowOpening
{
    private enum Outcome { NoWindow, Released, OpenAgain }

    private readonly int m_Width, m_Height;
    private readonly string m_Title;
    private readonly Task? m_Opening;
    private Outcome m_Outcome = Outcome.OpenAgain;
    private Glx.Binding m_Context;
    private ExceptionDispatchInfo? m_Fault;

    private WindowOpening(int width, int height, string title, Action configure)
    {
        m_Width = width;
        m_Height = height;
        m_Title = title;
        if (NoDisplay)
        {
            m_Outcome = Outcome.NoWindow;
            return;
        }
        if (!OperatingSystem.IsLinux())
        {
            configure();
            return;
        }
        // Loading raylib and the GL libraries alone takes the starting thread several milliseconds,
        // so the worker does that too, and leaves the window to the finishing thread when there is
        // no GLX to move a context with. A main thread's stack size: the driver compiles raylib's
        // shader on this thread.
        m_Opening = QuickThread.Run(() => OpenOnWorker(configure), "Window opening", 8 << 20);
    }

    /// <summary>
    /// Starts opening the window; on a worker when its context can be moved from there.
    /// <paramref name="configure"/> sets raylib up before the window opens (on the worker on Linux).
    /// </summary>
    public static WindowOpening Start(int width, int height, string title, Action configure) => new(width, height, title, configure);

    /// <summary>
    /// Raylib carries on after GLFW finds no X or Wayland display and the process crashes in its GL
    /// set-up; without one there is no window to open, which the host reports with its own message.
    /// </summary>
    private static bool NoDisplay => OperatingSystem.IsLinux()
        && Environment.GetEnvironmentVariable("DISPLAY") is not { Length: > 0 }
        && Environment.GetEnvironmentVariable("WAYLAND_DISPLAY") is not { Length: > 0 };

    /// <summary>
    /// Waits for the window, or opens it now, with its GL context current on the calling thread;
    /// false when no window could be opened.
    /// </summary>
    public bool Finish()
    {
        Join();
        switch (m_Outcome)
        {
            case Outcome.NoWindow:
                return false;
            case Outcome.Released:
                if (Glx.MakeCurrent(m_Context))
                    return true;
                Raylib.CloseWindow();
                break;
        }
        Raylib.InitWindow(m_Width, m_Height, m_Title);
        return Raylib.IsWindowReady();
    }

    /// <summary>Closes a window opened on the worker; opens none.</summary>
    public void Abandon()
    {
        Join();
        if (m_Outcome == Outcome.Released && Glx.MakeCurrent(m_Context))
            Raylib.CloseWindow();
    }

    /// <summary>Waits for the worker; what it threw is thrown here, where the host catches a failed start.</summary>
    private void Join()
    {
        m_Opening?.Wait();
        m_Fault?.Throw();
    }

    private void OpenOnWorker(Action configure)
    {
        try
        {
            configure();
            if (Glx.Available)
                OpenAndRelease();
        }
        catch (Exception e)
        {
            m_Outcome = Outcome.NoWindow;
            m_Fault = ExceptionDispatchInfo.Capture(e);
        }
    }

    private void OpenAndRelease()
    {
        Raylib.InitWindow(m_Width, m_Height, m_Title);
        if (!Raylib.IsWindowReady())
        {
            m_Outcome = Outcome.NoWindow;
            return;
        }
        if (Glx.ReleaseCurrent() is { } context)
        {
            m_Context = context;
            m_Outcome = Outcome.Released;
            return;
        }
        // Not a GLX context, or it would not let go of this thread: the finishing thread opens anew.
        Raylib.CloseWindow();
    }

    /// <summary>The GLX calls that move a context between threads (libGL's exports).</summary>
    private static unsafe class Glx
    {
        public readonly record struct Binding(nint Display, nint Drawable, nint Context);

        private static readonly nint s_Library = OperatingSystem.IsLinux() && NativeLibrary.TryLoad("libGL.so.1", out nint h) ? h : 0;
        private static readonly delegate* unmanaged<nint> s_CurrentDisplay = (delegate* unmanaged<nint>)Export("glXGetCurrentDisplay");
        private static readonly delegate* unmanaged<nint> s_CurrentDrawable = (delegate* unmanaged<nint>)Export("glXGetCurrentDrawable");
        private static readonly delegate* unmanaged<nint> s_CurrentContext = (delegate* unmanaged<nint>)Export("glXGetCurrentContext");
        private static readonly delegate* unmanaged<nint, nint, nint, int> s_MakeCurrent = (delegate* unmanaged<nint, nint, nint, int>)Export("glXMakeCurrent");

        public static bool Available => s_CurrentDisplay != null && s_CurrentDrawable != null && s_CurrentContext != null && s_MakeCurrent != null;

        /// <summary>Detaches the calling thread's context; what to make current elsewhere, or null when there is none or it stayed.</summary>
        public static Binding? ReleaseCurrent()
        {
            nint display = s_CurrentDisplay(), drawable = s_CurrentDrawable(), context = s_CurrentContext();
            if (display == 0 || drawable == 0 || context == 0 || s_MakeCurrent(display, 0, 0) == 0)
                return null;
            return new Binding(display, drawable, context);
        }

        public static bool MakeCurrent(Binding b) => s_MakeCurrent(b.Display, b.Drawable, b.Context) != 0;

        private static nint Export(string name) => s_Library != 0 && NativeLibrary.TryGetExport(s_Library, name, out nint f) ? f : 0;
    }
}
