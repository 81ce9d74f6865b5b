using System.Numerics;
using QuenEngine.Platform.Rendering;
using QuenEngine.Platform.Scene;

namespace QuenEngine.Desktop;

/// <summary>The game's two cameras, made before the game module starts so that it finds them.</summary>
internal static class HostCameras
{
    /// <summary>
    /// Half the HUD camera's view height in world units. Head-UI templates are laid out for a
    /// 1080-pixel-high screen, so this makes the UI scale (2 × half-height / 1080) exactly 1 and a
    /// HUD unit one template pixel, scaled with the window.
    /// </summary>
    public const float HudHalfHeight = 540f;

    public const float HudCameraZ = -100f;

    public static MapCameraRig Create()
    {
        int hudLayer = LayerMask.NameToLayer("HUD");
        int uiLayer = LayerMask.NameToLayer("UI");

        var mapObject = new GameObject("Map Camera");
        var map = mapObject.AddComponent<Camera>(c =>
        {
            c.depth = 0;
            c.cullingMask = ~((1 << hudLayer) | (1 << uiLayer));
        });
        var rig = new MapCameraRig(map, Vector3.Zero, 60f);

        var hudObject = new GameObject("HUD Camera") { position = new Vector3(0, 0, HudCameraZ) };
        var hud = hudObject.AddComponent<Camera>(c =>
        {
            c.depth = 1;
            c.orthographic = true;
            c.orthographicSize = HudHalfHeight;
            c.nearClipPlane = 1f;
            c.farClipPlane = 1000f;
            c.cullingMask = 1 << hudLayer;
        });

        SceneCameras.map = map;
        SceneCameras.hud = hud;
        return rig;
    }
}
