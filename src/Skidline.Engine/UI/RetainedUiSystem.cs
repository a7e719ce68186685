/*
 * Turns the scene tree into one flat list of draw and clip entries, then uses that list both for
 * painting and for finding what lies under the pointer. Layout collects the top-level objects
 * through AddRoot, sorts them, and walks each with Visit, which stores the computed matrix, clip
 * and group state on the elements and appends entries in paint order. Paint reads the list
 * forwards, HitTest backwards. Both see only what the last Layout left, so each frame hook runs
 * Layout before doing anything else.
 */
using System.Numerics;
using Skidline.Engine.Core;
using Skidline.Engine.Rendering;

namespace Skidline.Engine.UI;

/// <summary>
/// Lays out, routes pointer and keyboard input to, and draws the screen-space UI of every open scene.
/// Canvases (and root elements without one) draw in sort order, then creation order; each draws its
/// elements parent first, children in order, so later siblings sit on top and win pointer hits.
/// </summary>
public sealed class RetainedUiSystem : EngineSystem
{
    public override SystemPhase Phase => SystemPhase.Interface;

    private readonly List<RootEntry> _roots = new();
    private readonly List<DrawItem> _items = new();
    private readonly UiPainter _painter;
    /// <summary>
    /// Number of the current layout pass. A canvas or element whose RootStamp equals it is already
    /// in _roots, so duplicates are caught without a set and without resetting marks between
    /// passes.
    /// </summary>
    private int _stamp;

    public RetainedUiSystem(IDraw2D draw)
    {
        _painter = new UiPainter(draw);
        Events = new UiEventSystem(this);
    }

    public IDraw2D Draw
    {
        get => _painter.Draw;
        set => _painter.Draw = value;
    }

    /// <summary>Pointer, selection and navigation routing.</summary>
    public UiEventSystem Events { get; }

    /// <summary>Elements that drew in the last layout, bottom first (for hit tests and tools).</summary>
    internal int ItemCount => _items.Count;

    /// <summary>
    /// Null for the clip markers, which share the index range with drawn elements.
    /// </summary>
    internal UiElement? ItemElement(int i) => _items[i].Kind == ItemKind.Draw ? _items[i].Element : null;

    protected override void OnFrameStart()
    {
        // Events hit-test against _items, so the list must be rebuilt before the pointer is
        // processed.
        Layout();
        Events.Process(Runtime.Input, Runtime.Time.UnscaledDeltaTime);
    }

    protected override void OnRenderOverlay()
    {
        // Laid out a second time because input handlers and other code may have moved, added or
        // hidden objects since the frame began.
        Layout();
        Paint();
    }

    /// <summary>Lays out every canvas now (the loop does it at frame start and before drawing).</summary>
    public void Layout()
    {
        _items.Clear();
        _roots.Clear();
        // Checked after the lists are cleared, so without a runtime HitTest finds nothing rather
        // than elements from an older pass.
        if (Runtime is null)
        {
            return;
        }

        UiRegistry reg = UiRegistry.For(Runtime);
        _stamp++;
        for (int i = 0; i < reg.Canvases.Count; i++)
        {
            AddRoot(reg.Canvases[i].SceneObject);
        }

        for (int i = 0; i < reg.Elements.Count; i++)
        {
            AddRoot(reg.Elements[i].SceneObject);
        }

        // Must come before the visits: entries are appended root by root, so root order becomes
        // paint order.
        SortRoots();
        Vector2 screen = Canvas.ScreenSize(Runtime);
        for (int i = 0; i < _roots.Count; i++)
        {
            SceneObject root = _roots[i].Object;
            var ctx = new LayoutContext
            {
                ToScreen = Matrix3x2.Identity,
                ParentSize = screen,
                Alpha = 1f,
                Interactable = true,
                Blocks = true,
                Scale = 1f,
            };
            Canvas? canvas = root.GetComponent<Canvas>();
            if (canvas is not null)
            {
                // Elements under a canvas are measured in canvas units. With a 1920x1080 screen
                // and a scale of 1.5, the canvas is 1280x720 units and the matrix multiplies them
                // back to pixels.
                float scale = canvas.ScaleFor(screen);
                ctx.ToScreen = Matrix3x2.CreateScale(scale);
                ctx.ParentSize = screen / scale;
                ctx.Scale = scale;
                ctx.IsCanvasRoot = true;
            }

            // A root under inactive parents is skipped like any inactive object.
            if (root.ActiveInHierarchy)
            {
                Visit(root, ctx);
            }
        }
    }

    private void Paint()
    {
        UiPainter p = _painter;
        for (int i = 0; i < _items.Count; i++)
        {
            DrawItem item = _items[i];
            switch (item.Kind)
            {
                case ItemKind.PushClip:
                    p.PushClip(item.Clip);
                    break;
                case ItemKind.PopClip:
                    p.PopClip();
                    break;
                default:
                    UiElement e = item.Element!;
                    // Visit also lists elements whose component is disabled, since their children
                    // still need a parent rectangle. They are dropped here, while their children
                    // paint on their own terms.
                    if (e.GroupAlpha <= 0f || !e.IsActiveAndEnabled)
                    {
                        break;
                    }

                    p.Matrix = e.ToScreen;
                    p.Alpha = e.GroupAlpha;
                    // A failing element is logged and the loop goes on, so later elements still
                    // draw and a pushed clip still gets its pop.
                    try
                    {
                        e.Paint(p);
                    }
                    catch (Exception ex)
                    {
                        Runtime.Log.Error($"{e.GetType().Name} on '{e.Name}' failed to draw: {ex}");
                    }

                    break;
            }
        }
    }

    /// <summary>The top-most pointer target under a window point, or null; honours clips and canvas groups.</summary>
    public UiElement? HitTest(Vector2 screen)
    {
        // The last entry is painted on top, so the first match from the end is the visible one.
        for (int i = _items.Count - 1; i >= 0; i--)
        {
            DrawItem item = _items[i];
            if (item.Kind != ItemKind.Draw)
            {
                continue;
            }

            UiElement e = item.Element!;
            if (e.RaycastTarget && e.GroupBlocksRaycasts && e.IsActiveAndEnabled && e.ContainsScreenPoint(screen))
            {
                return e;
            }
        }

        return null;
    }

    /// <summary>
    /// Adds the highest ancestor that carries a canvas or element, or the object itself, once per
    /// pass. The walk goes on past the first match, so a canvas nested in another canvas does not
    /// become a root; plain objects in between are stepped over.
    /// </summary>
    private void AddRoot(SceneObject o)
    {
        // An element under a live element or canvas reaches the same top through that one: skip the walk.
        SceneObject? parent = o.Transform.Parent?.SceneObject;
        if (parent is not null && HasLiveUi(parent))
        {
            return;
        }

        SceneObject top = o;
        for (Transform? t = o.Transform.Parent; t is not null; t = t.Parent)
        {
            SceneObject a = t.SceneObject;
            if (a.GetComponent<Canvas>() is not null || a.GetComponent<UiElement>() is not null)
            {
                top = a;
            }
        }

        Canvas? canvas = top.GetComponent<Canvas>();
        // On an object with both, the canvas decides the sort order and the element is not
        // consulted.
        UiElement? element = canvas is null ? top.GetComponent<UiElement>() : null;
        if (canvas is not null)
        {
            if (canvas.RootStamp == _stamp)
            {
                return;
            }

            canvas.RootStamp = _stamp;
            _roots.Add(new RootEntry(top, canvas.SortOrder, canvas.Sequence));
        }
        else if (element is not null)
        {
            if (element.RootStamp == _stamp)
            {
                return;
            }

            element.RootStamp = _stamp;
            _roots.Add(new RootEntry(top, element.SortOrder, element.Sequence));
        }
    }

    private static bool HasLiveUi(SceneObject o)
    {
        IReadOnlyList<Component> comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            // The "or" belongs to the type pattern, so the enabled test applies to elements and
            // canvases alike.
            if (comps[i] is UiElement or Canvas && comps[i].IsActiveAndEnabled)
            {
                return true;
            }
        }

        return false;
    }

    private void SortRoots()
    {
        // Insertion sort: stable, allocation-free, and the list is short and nearly sorted.
        for (int i = 1; i < _roots.Count; i++)
        {
            RootEntry item = _roots[i];
            int j = i - 1;
            // Strictly greater, so equal entries are not moved past each other and keep their
            // order.
            while (j >= 0 && Compare(_roots[j], item) > 0)
            {
                _roots[j + 1] = _roots[j];
                j--;
            }

            _roots[j + 1] = item;
        }
    }

    private static int Compare(RootEntry a, RootEntry b) =>
        a.Sort != b.Sort ? a.Sort.CompareTo(b.Sort) : a.Sequence.CompareTo(b.Sequence);

    /// <summary>
    /// Handles one object, then its children depth first. The context is a struct passed by value:
    /// changes made here reach this object's subtree but not its siblings or parent.
    /// </summary>
    private void Visit(SceneObject o, LayoutContext ctx)
    {
        CanvasGroup? group = null;
        UiElement? e = null;
        LinearLayout? line = null;
        IReadOnlyList<Component> comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            // The first component of each kind that is not destroyed is used, even when disabled;
            // further ones of that kind on the same object are ignored.
            switch (comps[i])
            {
                case UiElement ue when e is null && !ue.IsDestroyed:
                    e = ue;
                    break;
                case CanvasGroup cg when group is null && !cg.IsDestroyed:
                    group = cg;
                    break;
                case LinearLayout ll when line is null && !ll.IsDestroyed:
                    line = ll;
                    break;
            }
        }

        if (group is not null && group.IsActiveAndEnabled)
        {
            // Groups normally combine downwards: alpha 0.5 inside alpha 0.5 gives 0.25, and one
            // non-interactable group switches off its whole subtree. A group that ignores its
            // parents starts afresh from its own values.
            if (group.IgnoreParentGroups)
            {
                ctx.Alpha = group.Alpha;
                ctx.Interactable = group.Interactable;
                ctx.Blocks = group.BlocksRaycasts;
            }
            else
            {
                ctx.Alpha *= group.Alpha;
                ctx.Interactable &= group.Interactable;
                ctx.Blocks &= group.BlocksRaycasts;
            }
        }

        bool clipped = false;
        if (e is not null)
        {
            // The order matters: the layout prepares the size before the rectangle is computed,
            // and places the children once that size is known but before they are visited.
            line?.PrepareSize(e);
            // An element on the canvas object itself fills the whole canvas, and its own placement
            // is not used.
            Rect local = ctx.IsCanvasRoot ? new Rect(Vector2.Zero, ctx.ParentSize) : e.ComputeLocalRect(ctx.ParentSize);
            // Vectors multiply from the left here, so the element's local matrix applies first and
            // the parent's second.
            Matrix3x2 m = ctx.IsCanvasRoot ? ctx.ToScreen : e.LocalMatrix(local) * ctx.ToScreen;
            e.ToScreen = m;
            e.GroupAlpha = ctx.Alpha;
            e.GroupInteractable = ctx.Interactable;
            e.GroupBlocksRaycasts = ctx.Blocks;
            e.ClipRect = ctx.Clip;
            e.HasClip = ctx.HasClip;
            e.CanvasScale = ctx.Scale;
            e.ReportSize(local.Size);
            if (ctx.CullToClip && OutsideClip(e, ctx.Clip))
            {
                // A row's item scrolled out of its viewport: placed (centring reads where it is), but
                // neither it nor anything on it is laid out further, drawn or hit.
                return;
            }

            line?.PlaceChildren(local.Size);
            // Listed before its own clip is pushed, so a clipping element limits its children and
            // not itself.
            _items.Add(new DrawItem(e, ItemKind.Draw, default));
            ctx.ToScreen = m;
            ctx.ParentSize = local.Size;
            if (e.ClipChildren)
            {
                Rect r = e.ScreenRect;
                // Nested clips can only shrink: a clip spanning 0 to 100 with an inner one
                // spanning 50 to 150 leaves 50 to 100.
                ctx.Clip = ctx.HasClip ? ctx.Clip.Intersect(r) : r;
                ctx.HasClip = true;
                clipped = true;
                _items.Add(new DrawItem(e, ItemKind.PushClip, ctx.Clip));
            }
        }

        // Cleared even when the object has no element, so children are placed by their own
        // rectangles. Such an object passes its parent's matrix and size on unchanged.
        ctx.IsCanvasRoot = false;

        // Only a row's items are culled: they are placed side by side inside their own rectangles, where
        // an arbitrary child may draw outside its parent.
        ctx.CullToClip = line is { IsActiveAndEnabled: true } && ctx.HasClip;
        Transform tr = o.Transform;
        for (int i = 0; i < tr.ChildCount; i++)
        {
            SceneObject child = tr.GetChild(i).SceneObject;
            if (child.ActiveInHierarchy)
            {
                Visit(child, ctx);
            }
        }

        // The only early return lies before the push, so each PushClip entry is matched by a
        // PopClip after the subtree.
        if (clipped)
        {
            _items.Add(new DrawItem(e, ItemKind.PopClip, default));
        }
    }

    /// <summary>
    /// Touching edges count as outside: with a clip ending at x = 100, an item starting at 100 is
    /// culled and one starting at 99 is kept.
    /// </summary>
    private static bool OutsideClip(UiElement e, Rect clip)
    {
        Rect r = e.ScreenRect;
        return r.XMax <= clip.X || r.X >= clip.XMax || r.YMax <= clip.Y || r.Y >= clip.YMax;
    }

    private enum ItemKind : byte
    {
        Draw,
        PushClip,
        PopClip,
    }

    private readonly record struct RootEntry(SceneObject Object, int Sort, int Sequence);

    /// <summary>
    /// Clip carries a value only for PushClip; Draw entries always have an element.
    /// </summary>
    private readonly record struct DrawItem(UiElement? Element, ItemKind Kind, Rect Clip);

    private struct LayoutContext
    {
        public Matrix3x2 ToScreen;
        public Vector2 ParentSize;
        public float Alpha;
        public bool Interactable;
        public bool Blocks;
        /// <summary>
        /// Meaningful only while HasClip is true; the default is an empty rectangle, not an
        /// unlimited one.
        /// </summary>
        public Rect Clip;
        public bool HasClip;
        public float Scale;
        public bool IsCanvasRoot;
        public bool CullToClip;
    }
}
