using System.Numerics;
using Skidline.Engine;
using Skidline.Engine.Core;
using Skidline.Engine.Rendering;
using Skidline.Engine.UI;

namespace Skidline.Content.Scenes;

/// <summary>Placing the menus' controls against the edges of a canvas that fits 1280 × 720 inside any window.</summary>
internal static class MenuLayout
{
    public static Canvas Canvas(GameRuntime runtime, string name)
    {
        Canvas c = UiFactory.Canvas(runtime, name);
        c.ScaleMode = CanvasScaleMode.FitInside;
        return c;
    }

    /// <summary>Pins an element to a point of its parent (0, 0 top-left … 1, 1 bottom-right), offset in canvas units.</summary>
    public static T Pin<T>(T control, float ax, float ay, float x, float y, float width, float height)
        where T : Component
    {
        UiElement e = control as UiElement ?? control.GetComponent<UiElement>() ?? throw new ArgumentException("A control to place needs an element.", nameof(control));
        e.Anchor = new Vector2(ax, ay);
        e.Pivot = new Vector2(ax, ay);
        e.Offset = new Vector2(x, y);
        e.Size = new Vector2(width, height);
        return control;
    }

    /// <summary>A plain element that groups others (a root to hide, a row).</summary>
    public static UiElement Group(Transform parent, string name)
    {
        SceneObject o = parent.SceneObject.Runtime.CreateObject(name, parent);
        UiElement e = o.AddComponent<UiElement>();
        e.Stretch();
        return e;
    }

    public static TextLabel Heading(Transform parent, string name, Rect rect, string text, float size = UiTheme.FontSize)
    {
        TextLabel l = UiFactory.Label(parent, name, rect, text, size);
        l.Weight = FontWeight.Bold;
        l.Color = UiTheme.Accent;
        l.RaycastTarget = false;
        return l;
    }
}
