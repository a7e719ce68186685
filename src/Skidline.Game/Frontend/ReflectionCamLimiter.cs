using Skidline.Engine.Core;
using Skidline.Engine.Rendering;

namespace Skidline.Game.Frontend;

/// <summary>Lets a secondary camera (a reflection) draw only <see cref="FPS"/> frames a second.</summary>
public sealed class ReflectionCamLimiter : Component
{
    public float FPS = 5f;

    public Camera? renderCam;

    private int _renderedAt = -1;

    protected override void Start()
    {
        renderCam = GetComponent<Camera>();
        if (FPS > 0f)
        {
            InvokeRepeating(nameof(Render), 0f, 1f / FPS);
        }
    }

    public void Render()
    {
        if (renderCam.IsAlive())
        {
            renderCam.Enabled = true;
            _renderedAt = Time.FrameCount;
        }
    }

    // The camera draws once after the frame that enabled it; the next frame switches it off again.
    protected override void Update()
    {
        if (renderCam.IsAlive() && renderCam.Enabled && _renderedAt >= 0 && Time.FrameCount > _renderedAt)
        {
            renderCam.Enabled = false;
            _renderedAt = -1;
        }
    }

    protected override void OnDestroy() => CancelInvoke(nameof(Render));
}
