using System.Numerics;
using static QuenEngine.Tools.AssetBuilderCanvas;
using static QuenEngine.Tools.AssetBuilderShapes;

namespace QuenEngine.Tools;

/// <summary>
/// The launch screen's background: a dusk sky with stars, layered ridges and a keep on the near
/// hill, darker towards the bottom where the progress bar and texts sit.
/// </summary>
internal static class AssetBuilderBackground
{
    public const string Name = "launch_bg";
    public const int Width = 1280;
    public const int Height = 720;

    public static AssetBuilderCanvas Draw()
    {
        var c = new AssetBuilderCanvas(Width, Height);
        var zenith = Rgba(12, 16, 40);
        var horizon = Rgba(226, 126, 82);
        var sun = new Vector2(905, 300);
        c.FillAll(p =>
        {
            float t = Math.Clamp((p.Y - 250f) / 470f, 0f, 1f);
            var sky = Vector4.Lerp(horizon, zenith, MathF.Sqrt(t));
            float glow = MathF.Exp(-Vector2.Distance(p, sun) / 150f);
            sky += new Vector4(0.55f, 0.34f, 0.16f, 0f) * glow;
            sky += new Vector4(1f, 1f, 1f, 0f) * Star(p) * t;
            return new Vector4(Vector3.Min(new Vector3(sky.X, sky.Y, sky.Z), Vector3.One), 1f);
        });
        c.Fill(Circle(sun, 34), Rgba(255, 226, 170));

        c.Fill(Ridge(330, 70, 0.0061f, 0.013f, 1.3f), Rgba(88, 66, 104));
        c.Fill(Ridge(255, 55, 0.0089f, 0.021f, 4.1f), Rgba(52, 42, 74));
        c.Fill(Ridge(160, 45, 0.0047f, 0.017f, 2.2f), Rgba(26, 26, 42));
        c.Fill(Keep(300, Hill(300)), Rgba(26, 26, 42));
        c.Fill(Box(322, Hill(300) + 96, 328, Hill(300) + 106), Rgba(255, 196, 110));

        // Darken the bottom third and the corners so light UI text stays readable.
        var centre = new Vector2(Width / 2f, Height * 0.6f);
        c.FillAll(p =>
        {
            float low = Math.Clamp(1f - p.Y / 260f, 0f, 1f);
            float edge = Math.Clamp(Vector2.Distance(p, centre) / 900f, 0f, 1f);
            return new Vector4(0.02f, 0.02f, 0.05f, MathF.Max(low * 0.75f, edge * edge * 0.8f));
        });
        return c;
    }

    private static float Hill(float x) => 160f + 45f * Wave(x, 0.0047f, 0.017f, 2.2f);

    /// <summary>Everything below a wavy line around <paramref name="baseY"/>.</summary>
    private static Func<Vector2, float> Ridge(float baseY, float amplitude, float f1, float f2, float phase) =>
        p => p.Y - (baseY + amplitude * Wave(p.X, f1, f2, phase));

    private static float Wave(float x, float f1, float f2, float phase) =>
        0.6f * MathF.Sin(x * f1 + phase) + 0.3f * MathF.Sin(x * f2 + phase * 1.7f) + 0.1f * MathF.Sin(x * f2 * 3.1f + phase);

    /// <summary>A keep with a tower and battlements standing on the ground at (x, groundY).</summary>
    private static Func<Vector2, float> Keep(float x, float groundY)
    {
        var parts = new List<Func<Vector2, float>>
        {
            Box(x - 60, groundY - 60, x + 60, groundY + 70),
            Box(x + 5, groundY, x + 45, groundY + 130),
            Polygon(x + 0, groundY + 130, x + 50, groundY + 130, x + 25, groundY + 165),
        };
        for (int i = 0; i < 6; i++)
            parts.Add(Box(x - 60 + i * 22, groundY + 70, x - 48 + i * 22, groundY + 82));
        return Union(parts.ToArray());
    }

    /// <summary>Small stars scattered one per cell at hashed places, so the sky is the same every build.</summary>
    private static float Star(Vector2 p)
    {
        const int cell = 48;
        int cx = (int)(p.X / cell), cy = (int)(p.Y / cell);
        uint h = Hash((uint)cx * 73856093u ^ (uint)cy * 19349663u);
        if ((h & 3) != 0)
            return 0f; // three cells in four stay empty
        var star = new Vector2(cx * cell + (h >> 8) % cell, cy * cell + (h >> 16) % cell);
        float brightness = 0.35f + ((h >> 24) & 0xFF) / 255f * 0.65f;
        return brightness * MathF.Max(0f, 1f - Vector2.Distance(p, star) / 1.6f);
    }

    private static uint Hash(uint x)
    {
        x ^= x >> 16;
        x *= 0x7FEB352Du;
        x ^= x >> 15;
        x *= 0x846CA68Bu;
        x ^= x >> 16;
        return x;
    }
}
