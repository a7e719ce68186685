using System.Numerics;
using Skidline.Engine.Core;

namespace Skidline.Engine.UI;

/// <summary>
/// A rectangle of the screen-space UI. It is placed inside its parent's rectangle (the nearest ancestor
/// element, else the canvas, else the window) by two anchors (0..1 each way, top-left origin, y down),
/// a pivot on itself, an offset of the pivot from the anchors and a size added to the anchors' span.
/// With both anchors at one point <see cref="Size"/> is the size; stretched anchors make it a margin.
/// The object's local scale (x, y) and rotation about z turn and scale the element and everything below
/// it about the pivot; a positive z angle turns counter-clockwise on screen, as in a y-up editor.
/// A plain element draws nothing: it groups and places its children.
/// </summary>
public class UiElement : Component
{
    private Vector2 _lastSize = new(float.NaN, float.NaN);

    public Vector2 AnchorMin { get; set; }

    public Vector2 AnchorMax { get; set; }

    /// <summary>Both anchors at one point (reads <see cref="AnchorMin"/>).</summary>
    public Vector2 Anchor
    {
        get => AnchorMin;
        set
        {
            AnchorMin = value;
            AnchorMax = value;
        }
    }

    public Vector2 Pivot { get; set; }

    /// <summary>Where the pivot sits relative to the anchors, in canvas units.</summary>
    public Vector2 Offset { get; set; }

    /// <summary>The size added to the anchors' span: the size itself when the anchors meet.</summary>
    public Vector2 Size { get; set; } = new(100, 30);

    /// <summary>Draw order of a root element that has no canvas above it (canvases carry their own).</summary>
    public int SortOrder { get; set; }

    /// <summary>Takes part in pointer hits (a hit goes to the top-most target under the pointer).</summary>
    public bool RaycastTarget { get; set; }

    /// <summary>Clips the drawing and the pointer hits of everything below it to this rectangle.</summary>
    public bool ClipChildren { get; set; }

    /// <summary>Raised when the laid-out width or height changes (also on the first layout).</summary>
    public event Action<UiElement>? DimensionsChanged;

    // ---- results of the last layout pass ----

    /// <summary>Local space to window pixels, from the last layout pass.</summary>
    internal Matrix3x2 ToScreen { get; set; } = Matrix3x2.Identity;

    /// <summary>Laid-out size in canvas units, from the last layout pass.</summary>
    internal Vector2 LaidOutSize { get; set; }

    internal float GroupAlpha { get; set; } = 1f;

    internal bool GroupInteractable { get; set; } = true;

    internal bool GroupBlocksRaycasts { get; set; } = true;

    internal Rect ClipRect { get; set; }

    internal bool HasClip { get; set; }

    internal int Sequence { get; private set; }

    internal int RootStamp { get; set; }

    /// <summary>Pixels per canvas unit of the canvas above, from the last layout pass.</summary>
    internal float CanvasScale { get; set; } = 1f;

    /// <summary>This rectangle in its parent's local space (origin at the parent's top-left), in canvas units.</summary>
    public Rect LocalRect => ComputeLocalRect(ParentSizeNow());

    /// <summary>The laid-out rectangle's bounds in window pixels (after scale and rotation), from the last layout.</summary>
    public Rect ScreenRect
    {
        get
        {
            Vector2 s = LaidOutSize;
            Vector2 a = Vector2.Transform(Vector2.Zero, ToScreen);
            Vector2 b = Vector2.Transform(new Vector2(s.X, 0), ToScreen);
            Vector2 c = Vector2.Transform(new Vector2(0, s.Y), ToScreen);
            Vector2 d = Vector2.Transform(s, ToScreen);
            Vector2 min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
            Vector2 max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
            return new Rect(min, max - min);
        }
    }

    /// <summary>Window pixels to this element's local space (origin top-left, canvas units).</summary>
    public Vector2 ScreenToLocal(Vector2 screen) =>
        Matrix3x2.Invert(ToScreen, out Matrix3x2 inv) ? Vector2.Transform(screen, inv) : new Vector2(float.NaN);

    /// <summary>Whether the point (window pixels) lies on this element and inside every clip above it.</summary>
    public bool ContainsScreenPoint(Vector2 screen)
    {
        if (HasClip && !ClipRect.Contains(screen))
        {
            return false;
        }

        Vector2 local = ScreenToLocal(screen);
        return new Rect(Vector2.Zero, LaidOutSize).Contains(local);
    }

    /// <summary>Places the element by its top-left corner inside the parent, at a fixed size.</summary>
    public void SetRect(float x, float y, float width, float height)
    {
        Anchor = Vector2.Zero;
        Pivot = Vector2.Zero;
        Offset = new Vector2(x, y);
        Size = new Vector2(width, height);
    }

    /// <summary>Fills the parent, less the given margins.</summary>
    public void Stretch(float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = Vector2.Zero;
        Offset = new Vector2(left, top);
        Size = new Vector2(-(left + right), -(top + bottom));
    }

    /// <summary>The product of every canvas group alpha from here to the root.</summary>
    public float EffectiveAlpha()
    {
        float a = 1f;
        for (Transform? t = Transform; t is not null; t = t.Parent)
        {
            CanvasGroup? g = t.SceneObject.GetComponent<CanvasGroup>();
            if (g is not null && g.Enabled)
            {
                a *= g.Alpha;
                if (g.IgnoreParentGroups)
                {
                    break;
                }
            }
        }

        return a;
    }

    /// <summary>Top-left corner in window pixels for a window of the given size (no canvas scaling).</summary>
    public Vector2 ScreenPosition(Vector2 screen) => ComputeLocalRect(screen).Position;

    /// <summary>The rectangle inside a parent of the given size.</summary>
    public Rect ComputeLocalRect(Vector2 parentSize)
    {
        Vector2 a0 = AnchorMin * parentSize;
        Vector2 a1 = AnchorMax * parentSize;
        Vector2 size = a1 - a0 + Size;
        Vector2 pivotPos = a0 + ((a1 - a0) * Pivot) + Offset;
        return new Rect(pivotPos - (Pivot * size), size);
    }

    /// <summary>The element's own transform within its parent: scale and turn about the pivot, then place.</summary>
    internal Matrix3x2 LocalMatrix(Rect local)
    {
        Vector3 s = Transform.LocalScale;
        Quaternion q = Transform.LocalRotation;
        float angle = 2f * MathF.Atan2(q.Z, q.W);
        Vector2 position = local.Position;
        if (s.X == 1f && s.Y == 1f && MathF.Abs(angle) < 1e-6f)
        {
            return Matrix3x2.CreateTranslation(position);
        }

        Vector2 pivot = Pivot * local.Size;

        // Screen y points down, so a counter-clockwise turn as seen is a negative angle here.
        return Matrix3x2.CreateTranslation(-pivot)
            * Matrix3x2.CreateScale(s.X, s.Y)
            * Matrix3x2.CreateRotation(-angle)
            * Matrix3x2.CreateTranslation(pivot + position);
    }

    internal void ReportSize(Vector2 size)
    {
        LaidOutSize = size;
        if (size == _lastSize)
        {
            return;
        }

        _lastSize = size;
        DimensionsChanged?.Invoke(this);
        IReadOnlyList<Component> comps = SceneObject.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is IRectChangedHandler h && comps[i].IsActiveAndEnabled)
            {
                h.OnRectDimensionsChanged();
            }
        }
    }

    private Vector2 ParentSizeNow()
    {
        for (Transform? t = Transform.Parent; t is not null; t = t.Parent)
        {
            SceneObject o = t.SceneObject;
            if (o.GetComponent<Canvas>() is { } canvas)
            {
                return canvas.SizeFor(Canvas.ScreenSize(Runtime));
            }

            if (o.GetComponent<UiElement>() is { } parent)
            {
                return parent.LocalRect.Size;
            }
        }

        return Canvas.ScreenSize(Runtime);
    }

    /// <summary>Draws this element; the painter is already set to its space, alpha and clip.</summary>
    protected internal virtual void Paint(UiPainter painter)
    {
    }

    protected override void OnEnable()
    {
        Sequence = UiRegistry.For(Runtime).NextSequence();
        UiRegistry.For(Runtime).Elements.Add(this);
    }

    protected override void OnDisable() => UiRegistry.For(Runtime).Elements.Remove(this);
}

/// <summary>A component told when the rectangle of its object's element changes width or height.</summary>
public interface IRectChangedHandler
{
    void OnRectDimensionsChanged();
}
