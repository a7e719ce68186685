namespace Skidline.Engine.Audio;

/// <summary>How a positional source fades between its minimum and maximum distance.</summary>
public enum AudioRolloffMode
{
    /// <summary>Full volume up to the minimum distance, then minimum / distance, held from the maximum on.</summary>
    Logarithmic,

    /// <summary>Full volume up to the minimum distance, then a straight line to silence at the maximum.</summary>
    Linear,

    /// <summary>The source's own curve of volume over distance / maximum distance (0 … 1).</summary>
    Custom,
}
