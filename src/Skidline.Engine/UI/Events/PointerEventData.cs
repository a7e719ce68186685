using System.Numerics;
using Skidline.Engine.Core;

namespace Skidline.Engine.UI;

/// <summary>
/// The pointer as a UI event sees it. Positions and deltas are window pixels with y pointing down
/// (dragging upwards gives a negative <see cref="Delta"/>.Y).
/// </summary>
public sealed class PointerEventData
{
    public Vector2 Position { get; internal set; }

    /// <summary>Movement since the last frame, in pixels, y down.</summary>
    public Vector2 Delta { get; internal set; }

    public Vector2 PressPosition { get; internal set; }

    /// <summary>The pointer button (0 primary).</summary>
    public int Button { get; internal set; }

    /// <summary>The object that received the press, while the button is held.</summary>
    public SceneObject? PointerPress { get; internal set; }

    /// <summary>The object whose drag handler follows the pointer, while dragging.</summary>
    public SceneObject? PointerDrag { get; internal set; }

    /// <summary>The deepest object under the pointer that takes hits.</summary>
    public SceneObject? PointerEnter { get; internal set; }

    public bool Dragging { get; internal set; }

    /// <summary>A drag starts only after the pointer travels a few pixels; a handler may switch that off for this press.</summary>
    public bool UseDragThreshold { get; set; } = true;

    /// <summary>Wheel notches this frame (positive away from the player).</summary>
    public float ScrollDelta { get; internal set; }

    /// <summary>The element that was hit, for handlers that need its rectangle.</summary>
    public UiElement? HitElement { get; internal set; }
}

public enum MoveDirection
{
    None,
    Left,
    Up,
    Right,
    Down,
}

/// <summary>A navigation step from the keyboard or a gamepad; a handler that uses it sets <see cref="Used"/>.</summary>
public sealed class MoveEventData
{
    public MoveDirection Direction { get; internal set; }

    public bool Used { get; set; }
}
