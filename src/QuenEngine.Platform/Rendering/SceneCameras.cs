namespace QuenEngine.Platform.Rendering;

/// <summary>
/// The two cameras of the game's view, made by the host before the game starts: the tilted map
/// camera over the ground plane, and the orthographic HUD camera whose half-height gives the UI
/// scale. Scripts find them here (the HUD camera is the head-UIs' main camera).
/// </summary>
public static class SceneCameras
{
    public static Camera? map { get; set; }

    public static Camera? hud { get; set; }
}
