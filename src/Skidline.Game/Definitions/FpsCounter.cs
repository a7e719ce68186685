/*
 * Counts its own Update calls and, once a period has passed, turns the count into a rate for the
 * property and for a label on the same object, if there is one.
 */
using System.Globalization;
using Skidline.Engine.Core;
using Skidline.Engine.UI;

namespace Torvane.EditorTools;

/// <summary>Frames per second, counted over half-second periods of real time.</summary>
public sealed class FpsCounter : Component
{
    private const float FpsMeasurePeriod = 0.5f;

    private int m_FpsAccumulator;
    private float m_FpsNextPeriod;
    private int m_CurrentFps;
    private TextLabel? m_Text;

    public int CurrentFps => m_CurrentFps;

    protected override void Start()
    {
        m_FpsNextPeriod = Time.RealtimeSinceStartup + FpsMeasurePeriod;
        m_Text = GetComponent<TextLabel>();
    }

    protected override void Update()
    {
        m_FpsAccumulator++;
        if (Time.RealtimeSinceStartup > m_FpsNextPeriod)
        {
            // Dividing by 0.5 doubles the count: 31 frames give 62.
            m_CurrentFps = (int)(m_FpsAccumulator / FpsMeasurePeriod);
            m_FpsAccumulator = 0;
            // Counts on from the planned end, not from now, so small delays do not add up.
            m_FpsNextPeriod += FpsMeasurePeriod;
            if (m_Text is not null)
            {
                m_Text.Text = string.Format(CultureInfo.InvariantCulture, "{0}", m_CurrentFps);
            }
        }
    }
}
