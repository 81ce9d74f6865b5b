using QuenEngine.Desktop.Rendering;

namespace QuenEngine.Desktop.Bench;

/// <summary>
/// One scene of the window benchmark, drawn two ways: through the engine (its update, the mesh
/// uploads and the draw calls) and the way a raylib user would draw it by hand, call by call.
/// Both draw the same content into the same window, frame after frame, so their costs compare.
/// </summary>
internal interface IWindowBenchCase : IDisposable
{
    /// <summary>Short name for the report line.</summary>
    string Name { get; }

    /// <summary>Elements in the scene (lines, head-UIs).</summary>
    int Count { get; }

    /// <summary>Moves everything to <paramref name="time"/> and draws it the engine's way; the draw calls are issued on return.</summary>
    void DrawOurs(SceneRenderer renderer, int width, int height, float time);

    /// <summary>Moves everything to <paramref name="time"/> and draws it with raylib's immediate calls; the batch is flushed on return.</summary>
    void DrawImmediate(int width, int height, float time);
}
