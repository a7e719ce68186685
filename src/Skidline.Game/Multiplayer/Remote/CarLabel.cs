using System.Numerics;
using Skidline.Engine.Core;
using Skidline.Engine.Gui;
using Skidline.Engine.Rendering;
using Skidline.Engine.UI;
using Torvane.EditorTools;

namespace Skidline.Game.Multiplayer.Remote;

/// <summary>A line of text over its object, drawn in screen space so it always faces the camera.</summary>
public sealed class CarLabel : Component
{
    public string text = string.Empty;

    public float fontSize = 20f;

    /// <summary>The camera the label shows in: the chase camera for nicknames, the map camera for the map's owner names.</summary>
    public string cameraTag = Tags.MainCamera;

    private Camera? _camera;
    private GuiStyle? _style;

    protected override void OnGUI()
    {
        if (text.Length == 0)
        {
            return;
        }

        if (!_camera.IsAlive())
        {
            _camera = Runtime.FindWithTag(cameraTag)?.GetComponent<Camera>();
        }

        // Only over the view it belongs to: never in the mirror, and the map's names only in map view.
        if (_camera is null || !_camera.IsActiveAndEnabled)
        {
            return;
        }

        Vector3 p = _camera.WorldToScreenPoint(Transform.Position);
        if (p.Z <= 0f)
        {
            return;
        }

        // The skin's label is left-aligned: centred text in the box puts the name over the car, not beside it.
        GuiStyle style = _style ??= Gui.Skin.Label.Clone();
        style.Alignment = TextAlign.Center;
        style.FontSize = fontSize;
        const float Width = 240f;
        Gui.Label(new Rect(p.X - (Width / 2f), p.Y - fontSize, Width, fontSize * 1.4f), text, style);
    }
}
