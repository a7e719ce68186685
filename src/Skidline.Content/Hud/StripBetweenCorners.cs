using System.Numerics;
using Skidline.Engine.Core;
using Skidline.Engine.UI;

namespace Skidline.Content.Hud;

/// <summary>
/// Keeps a bottom strip (a carousel) between the minimap at the left and the dashboard at the right. They
/// sit on canvases that scale differently with the window's shape, so the room is taken from where they
/// are drawn, not from fixed margins.
/// </summary>
public sealed class StripBetweenCorners : Component
{
    private const float Gap = 12f;

    private UiElement? _strip;
    private UiElement? _left, _right;
    private Canvas? _canvas;

    public string LeftName { get; init; } = "Minimap Frame";

    public string RightName { get; init; } = "Tachometer";

    protected override void Awake()
    {
        _strip = GetComponent<UiElement>();
        _canvas = GetComponentInParent<Canvas>();
        if (_strip is not null)
        {
            _strip.AnchorMin = new Vector2(0f, 1f);
            _strip.AnchorMax = new Vector2(1f, 1f);
            _strip.Pivot = new Vector2(0f, 1f);
        }
    }

    protected override void LateUpdate()
    {
        if (_strip is null || _canvas is null)
        {
            return;
        }

        _left ??= Runtime.Find(LeftName)?.GetComponent<UiElement>();
        _right ??= Runtime.Find(RightName)?.GetComponent<UiElement>();
        float scale = _canvas.Scale;
        if (!(scale > 0f))
        {
            return;
        }

        float width = Runtime.Screen.Width;
        float leftPx = _left is { SceneObject.ActiveInHierarchy: true } l ? l.ScreenRect.XMax + Gap : Gap;
        float rightPx = _right is { SceneObject.ActiveInHierarchy: true } r ? r.ScreenRect.X - Gap : width - Gap;
        float left = leftPx / scale, right = (width - rightPx) / scale;
        var offset = new Vector2(left, _strip.Offset.Y);
        var size = new Vector2(-(left + right), _strip.Size.Y);
        if (_strip.Offset != offset || _strip.Size != size)
        {
            _strip.Offset = offset;
            _strip.Size = size;
        }
    }
}
