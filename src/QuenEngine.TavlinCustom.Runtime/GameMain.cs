/*
 * Counts the frames the game has run, logs the first, and publishes the live component through
 * Instance.
 */
using QuenEngine.Platform.Logging;
using QuenEngine.Platform.Scene;

namespace QuenEngine.TavlinCustom.Runtime;

/// <summary>The game's per-frame driver.</summary>
public sealed class GameMain : Component
{
    public static GameMain? Instance { get; private set; }

    public int FramesRun { get; private set; }

    protected override void Awake()
    {
        Instance = this;
    }

    protected override void Update()
    {
        FramesRun++;
        if (FramesRun == 1)
            Log.InfoFormat("[GameMain](Update)First frame");
    }

    protected override void OnDestroy()
    {
        // A newer component may have taken Instance over in its Awake; that one must stay.
        if (Instance == this)
            Instance = null;
    }
}
