using System.Numerics;
using Skidline.Engine.Core;
using Skidline.Engine.Gui;
using Skidline.Engine.Rendering;
using Skidline.Engine.UI;

namespace Skidline.Game.Multiplayer.Remote;

/// <summary>A line of text over its object, drawn in screen space so it always faces the camera.</summary>
public sealed class CarLabel : Component
{
    public string text = string.Empty;

    public float fontSize = 20f;

    private Camera? _camera;

    protected override void OnGUI()
    {
        if (text.Length == 0)
        {
            return;
        }

        if (!_camera.IsAlive() || !_camera.IsActiveAndEnabled)
        {
            _camera = Runtime.FindObjectOfType<Camera>();
            if (_camera is null)
            {
                return;
            }
        }

        Vector3 p = _camera.WorldToScreenPoint(Transform.Position);
        if (p.Z <= 0f)
        {
            return;
        }

        const float Width = 240f;
        Gui.Label(new Rect(p.X - (Width / 2f), p.Y - fontSize, Width, fontSize * 1.4f), text);
    }
}
