using System.Numerics;
using System.Text;
using QuenEngine.Desktop.Rendering;
using QuenEngine.Platform.Rendering;
using QuenEngine.Platform.Scene;
using QuenEngine.UI.MeshHUD;
using Raylib_cs;
using Color = Raylib_cs.Color;
using PlatformFont = QuenEngine.Platform.Text.Font;

namespace QuenEngine.Desktop.Bench;

/// <summary>
/// N head-UIs (icon, sliced bar, label), all moving every frame over a 1920 × 1080 HUD: the
/// engine's HUD step and its mesh upload and draws, against what a raylib user writes by hand,
/// per head-UI a DrawTexturePro of the icon, a DrawTextureNPatch of the bar and a DrawTextEx of
/// the label, from the same atlas pixels and the same font file.
/// </summary>
internal sealed unsafe class HeadUIBenchCase : IWindowBenchCase
{
    public const int DefaultCount = 1000;

    private readonly MeshHUDHeadUIAdapter[] m_Huds;
    private readonly Vector3[] m_Positions;
    private readonly Camera m_Camera;
    private readonly byte[][] m_Labels;
    private readonly Raylib_cs.Texture2D m_AtlasTexture;
    private readonly Raylib_cs.Font m_Font;
    private int m_OursFrame, m_ImmediateFrame;

    public HeadUIBenchCase(int count)
    {
        int hudLayer = LayerMask.NameToLayer("HUD");
        var cameraObject = new GameObject("HUD bench camera") { position = new Vector3(0, 0, HostCameras.HudCameraZ) };
        m_Camera = cameraObject.AddComponent<Camera>(c =>
        {
            c.orthographic = true;
            c.orthographicSize = HostCameras.HudHalfHeight;
            c.nearClipPlane = 1f;
            c.farClipPlane = 1000f;
            c.cullingMask = 1 << hudLayer;
        });
        string fontFile = Path.Combine(PlatformFont.gameFontDirectory, PlatformFont.GameFontFileName);
        var atlas = HeadUIBenchPlate.MakeAtlas();
        HeadUIBenchPlate.InitHud(m_Camera, hudLayer, PlatformFont.LoadFromFile(fontFile), atlas);

        var random = new Random(5);
        m_Huds = new MeshHUDHeadUIAdapter[count];
        m_Positions = new Vector3[count];
        m_Labels = new byte[count][];
        for (int i = 0; i < count; i++)
        {
            var p = new Vector3(random.Next(-960, 960), random.Next(-540, 540), 0);
            m_Huds[i] = HeadUIBenchPlate.Create(i, p);
            m_Positions[i] = p;
            // Encoded once, as a careful raylib user keeps them: the text does not change.
            m_Labels[i] = Encoding.UTF8.GetBytes(HeadUIBenchPlate.Label(i) + "\0");
        }

        var image = Raylib.GenImageColor(HeadUIBenchPlate.AtlasSize, HeadUIBenchPlate.AtlasSize, Color.White);
        for (int y = 0; y < HeadUIBenchPlate.AtlasSize; y++)
        {
            for (int x = 0; x < HeadUIBenchPlate.AtlasSize; x++)
            {
                var c = HeadUIBenchPlate.AtlasPixel(x, y);
                // raylib images run top down.
                Raylib.ImageDrawPixel(ref image, x, HeadUIBenchPlate.AtlasSize - 1 - y, new Color(c.r, c.g, c.b, c.a));
            }
        }
        m_AtlasTexture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        m_Font = Raylib.LoadFontEx(fontFile, HeadUIBenchPlate.FontSize, null, 0);
    }

    public string Name => "headui";

    public int Count => m_Huds.Length;

    public void DrawOurs(SceneRenderer renderer, int width, int height, float time)
    {
        var manager = MeshHUDHeadUIManager.Instance;
        // The previous engine frame was shown; the HUD takes that as leave to step again.
        manager.EndOfFrame(renderer.RenderedCameras);
        int f = ++m_OursFrame;
        var huds = m_Huds;
        for (int i = 0; i < huds.Length; i++)
            huds[i].Position = HeadUIBenchPlate.Step(huds[i].Position, i, f);
        manager.Update();
        renderer.Render(width, height, time);
    }

    public void DrawImmediate(int width, int height, float time)
    {
        int f = ++m_ImmediateFrame;
        float s = height / 1080f;
        var centre = new Vector2(width / 2f, height / 2f);
        var icon = HeadUIBenchPlate.IconSize * s;
        var bar = HeadUIBenchPlate.BarSize * s;
        float fontSize = HeadUIBenchPlate.FontSize * s;
        var barSource = Source(HeadUIBenchPlate.SpriteRect(21));
        var nPatch = new NPatchInfo
        {
            Source = barSource,
            Left = HeadUIBenchPlate.SpriteBorder,
            Top = HeadUIBenchPlate.SpriteBorder,
            Right = HeadUIBenchPlate.SpriteBorder,
            Bottom = HeadUIBenchPlate.SpriteBorder,
            Layout = NPatchLayout.NinePatch,
        };
        var positions = m_Positions;
        for (int i = 0; i < positions.Length; i++)
        {
            var p = positions[i] = HeadUIBenchPlate.Step(positions[i], i, f);
            // HUD units have y up from the centre; the screen has y down from the top.
            var anchor = centre + new Vector2(p.X, -p.Y) * s;
            var iconAt = anchor + new Vector2(HeadUIBenchPlate.IconOffset.X, -HeadUIBenchPlate.IconOffset.Y) * s;
            Raylib.DrawTexturePro(m_AtlasTexture, Source(HeadUIBenchPlate.SpriteRect(i % 20)),
                new Rectangle(iconAt.X - icon.X / 2, iconAt.Y - icon.Y / 2, icon.X, icon.Y), Vector2.Zero, 0, Color.White);
            var barAt = anchor + new Vector2(HeadUIBenchPlate.BarOffset.X, -HeadUIBenchPlate.BarOffset.Y) * s;
            Raylib.DrawTextureNPatch(m_AtlasTexture, nPatch, new Rectangle(barAt.X - bar.X / 2, barAt.Y - bar.Y, bar.X, bar.Y), Vector2.Zero, 0, Color.White);
            var labelAt = anchor + new Vector2(HeadUIBenchPlate.LabelOffset.X - HeadUIBenchPlate.LabelSize.X / 2, -HeadUIBenchPlate.LabelOffset.Y - HeadUIBenchPlate.LabelSize.Y) * s;
            fixed (byte* text = m_Labels[i])
                Raylib.DrawTextEx(m_Font, (sbyte*)text, labelAt, fontSize, 1, Color.White);
        }
        Rlgl.DrawRenderBatchActive();
    }

    // Atlas rectangles count rows from the bottom; raylib's from the top.
    private static Rectangle Source(Platform.Sprites.Rect r) =>
        new(r.x, HeadUIBenchPlate.AtlasSize - r.y - r.height, r.width, r.height);

    public void Dispose()
    {
        MeshHUDHeadUIManager.Instance.Clear();
        Raylib.UnloadFont(m_Font);
        Raylib.UnloadTexture(m_AtlasTexture);
    }
}
