using QuenEngine.Platform.Scene;
using QuenEngine.Platform.UI;

namespace QuenEngine.Desktop;

/// <summary>Pulses the waiting indicator's dots one after another, so a wait visibly lives.</summary>
internal sealed class LaunchWaitingAnimation : Component
{
    private const float k_Period = 1.2f;

    public UINode? indicator;

    private readonly List<Image> m_Dots = new();

    protected override void Awake()
    {
        if (indicator == null)
            return;
        foreach (var child in indicator.children)
        {
            if (child.GetComponent<Image>() is { } dot)
                m_Dots.Add(dot);
        }
    }

    protected override void Update()
    {
        if (indicator == null || !indicator.activeInHierarchy || m_Dots.Count == 0)
            return;
        float phase = (float)(Time.time % k_Period) / k_Period;
        for (int i = 0; i < m_Dots.Count; i++)
        {
            // Each dot peaks in its own share of the period and fades to a third between peaks.
            float distance = Math.Abs(phase - (i + 0.5f) / m_Dots.Count);
            distance = Math.Min(distance, 1f - distance);
            float alpha = Math.Max(1f / 3f, 1f - distance * m_Dots.Count);
            var c = m_Dots[i].color;
            m_Dots[i].color = new Color(c.r, c.g, c.b, alpha);
        }
    }
}
