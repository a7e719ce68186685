namespace Skidline.Engine.Rendering;

/// <summary>
/// A picture a camera draws into (the rear-view mirror) and the UI or a material then shows.
/// The backend creates the GPU target on first use; a changed size makes a new one.
/// </summary>
public sealed class RenderTexture : Texture
{
    public RenderTexture(int width, int height, int depthBits = 24, string name = "RenderTexture")
        : base(width, height)
    {
        DepthBits = depthBits;
        Name = name;
    }

    public int DepthBits { get; }

    /// <summary>Frames in which a camera drew into it, so a picture element can tell it is live.</summary>
    public int RenderedFrames { get; internal set; }

    public void Resize(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        if (width == Width && height == Height)
        {
            return;
        }

        Width = width;
        Height = height;
        Version++;
    }
}
