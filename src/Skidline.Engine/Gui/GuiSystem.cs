using System.Numerics;
using Skidline.Engine.Core;
using Skidline.Engine.Rendering;
using Skidline.Engine.UI;

namespace Skidline.Engine.Gui;

public enum GuiPass
{
    /// <summary>Controls say how big they are; nothing is drawn and no input is taken.</summary>
    Layout,

    /// <summary>Controls are placed, drawn and take the frame's pointer and keys.</summary>
    Repaint,
}

/// <summary>
/// Runs the immediate-mode GUI: two passes per frame around every OnGUI (layout, then repaint with
/// input), and holds the state the <see cref="Gui"/> and <see cref="GuiLayout"/> calls work on.
/// Register it and set it as the runtime's <see cref="GameRuntime.GuiDriver"/>.
/// </summary>
public sealed class GuiSystem : EngineSystem, IGuiPassDriver
{
    public override SystemPhase Phase => SystemPhase.Interface;

    private readonly Stack<Matrix3x2> _matrices = new();
    private readonly Stack<Vector2> _origins = new();
    private int _clipDepth;
    private int _componentRoot = -1;

    public GuiSystem(IDraw2D draw) => Painter = new UiPainter(draw);

    // A pass runs on one thread from start to end; another runtime's pass on another thread has its own.
    [ThreadStatic]
    private static GuiSystem? t_current;

    /// <summary>The system whose pass is running on this thread; the static GUI calls act on it.</summary>
    internal static GuiSystem? Current
    {
        get => t_current;
        private set => t_current = value;
    }

    public IDraw2D Draw
    {
        get => Painter.Draw;
        set => Painter.Draw = value;
    }

    /// <summary>The skin a pass starts with.</summary>
    public GuiSkin DefaultSkin { get; set; } = GuiSkin.CreateDefault();

    internal UiPainter Painter { get; }

    internal GuiLayoutEngine Layout { get; } = new();

    internal List<int> Areas { get; } = new();

    internal int AreaCursor { get; set; }

    public GuiPass Pass { get; private set; }

    internal GuiSkin Skin { get; set; } = GuiSkin.CreateDefault();

    internal ColorRGBA Color { get; set; } = ColorRGBA.White;

    internal bool Enabled { get; set; } = true;

    internal bool Changed { get; set; }

    internal Matrix3x2 Matrix { get; set; } = Matrix3x2.Identity;

    internal Vector2 Origin { get; set; }

    internal int NextId { get; set; }

    internal int HotControl { get; set; }

    internal int KeyboardControl { get; set; }

    internal bool KeyboardClaimed { get; set; }

    /// <summary>A text field drawn in this repaint pass holds the keyboard.</summary>
    internal bool TextFocusDrawn { get; set; }

    internal int Caret { get; set; }

    internal GuiKeyRepeat Repeat { get; } = new();

    /// <summary>Open scroll views of this pass (their layout groups).</summary>
    internal Stack<int> Scrolls { get; } = new();

    /// <summary>Where the scroll bar's thumb was grabbed, from its top.</summary>
    internal float ThumbGrab { get; set; }

    /// <summary>Clip rectangle (window pixels) of the innermost group, for hit tests.</summary>
    internal Rect Clip { get; private set; }

    internal bool HasClip => _clipDepth > 0;

    private readonly Stack<Rect> _clips = new();

    public int BeginFrame() => 2;

    public void BeginPass(int pass)
    {
        Current = this;
        Pass = pass == 0 ? GuiPass.Layout : GuiPass.Repaint;
        NextId = 0;
        KeyboardClaimed = false;
        if (Pass == GuiPass.Repaint)
        {
            TextFocusDrawn = false;
        }
        _componentRoot = -1;
        ResetState();
        var screen = new Rect(0, 0, Runtime.Screen.Width, Runtime.Screen.Height);
        if (Pass == GuiPass.Layout)
        {
            Layout.BeginFrame();
            Areas.Clear();
            int root = Layout.NewGroup(vertical: true);
            Layout[root].IsArea = true;
            Layout[root].Rect = screen;
            Areas.Add(root);
            Layout.Push(root);
        }
        else
        {
            Layout.BeginReadBack();
            AreaCursor = 1;
            Layout.Push(Areas[0]);
        }
    }

    /// <summary>
    /// Each component's OnGUI starts with the default skin, white, enabled, no turn, and a layout root of its
    /// own, whatever the component before it left behind.
    /// </summary>
    public void BeginComponent()
    {
        if (Current != this)
        {
            return;
        }

        FinishComponentRoot();
        ResetState();
        Layout.ClearStack();
        if (Pass == GuiPass.Layout)
        {
            int root = Layout.NewGroup(vertical: true);
            Layout[root].IsArea = true;
            Layout[root].Rect = new Rect(0, 0, Runtime.Screen.Width, Runtime.Screen.Height);
            Areas.Add(root);
            Layout.Push(root);
            _componentRoot = root;
        }
        else if (AreaCursor < Areas.Count)
        {
            _componentRoot = Areas[AreaCursor++];
            Layout.Push(_componentRoot);
        }
    }

    public void EndPass(int pass)
    {
        FinishComponentRoot();
        while (_clipDepth > 0)
        {
            PopClip();
        }

        if (Pass == GuiPass.Layout)
        {
            Layout.Solve(Areas[0]);
        }
        else if (Runtime.Input.GetMouseButtonDown(0) && !KeyboardClaimed)
        {
            // A press anywhere but on a text field takes the keyboard away from it.
            KeyboardControl = 0;
            TextFocusDrawn = false;
        }

        if (Pass == GuiPass.Repaint)
        {
            // A field that is no longer drawn (its window closed) types nothing, so it holds no keys either.
            Runtime.Input.TextEntryActive = TextFocusDrawn;
        }

        Current = null;
    }

    private void FinishComponentRoot()
    {
        if (Pass == GuiPass.Layout && _componentRoot >= 0)
        {
            Layout.Solve(_componentRoot);
        }

        _componentRoot = -1;
    }

    private void ResetState()
    {
        while (_clipDepth > 0)
        {
            PopClip();
        }

        Skin = DefaultSkin;
        Color = ColorRGBA.White;
        Enabled = true;
        Changed = false;
        Matrix = Matrix3x2.Identity;
        Origin = Vector2.Zero;
        _matrices.Clear();
        _origins.Clear();
        Scrolls.Clear();
    }

    internal void PushMatrix(Matrix3x2 m)
    {
        _matrices.Push(Matrix);
        Matrix = m;
    }

    internal void PopMatrix()
    {
        if (_matrices.Count > 0)
        {
            Matrix = _matrices.Pop();
        }
    }

    internal void PushOrigin(Vector2 o)
    {
        _origins.Push(Origin);
        Origin = o;
    }

    internal void PopOrigin()
    {
        if (_origins.Count > 0)
        {
            Origin = _origins.Pop();
        }
    }

    internal void PushClip(Rect screen)
    {
        Rect r = _clipDepth > 0 ? Clip.Intersect(screen) : screen;
        _clips.Push(Clip);
        Clip = r;
        _clipDepth++;
        if (Pass == GuiPass.Repaint)
        {
            Painter.PushClip(r);
        }
    }

    internal void PopClip()
    {
        if (_clipDepth == 0)
        {
            return;
        }

        _clipDepth--;
        Clip = _clips.Pop();
        if (Pass == GuiPass.Repaint)
        {
            Painter.PopClip();
        }
    }

    /// <summary>The pointer in GUI coordinates (before the GUI matrix), for hit tests.</summary>
    internal Vector2 PointerInGui() =>
        Matrix3x2.Invert(Matrix, out Matrix3x2 inv) ? Vector2.Transform(Runtime.Input.PointerPosition, inv) : Runtime.Input.PointerPosition;

    internal bool PointerOver(Rect absolute)
    {
        if (HasClip && !Clip.Contains(Runtime.Input.PointerPosition))
        {
            return false;
        }

        return absolute.Contains(PointerInGui());
    }

    /// <summary>A GUI rectangle (relative to the current group) to its absolute GUI position.</summary>
    internal Rect Absolute(Rect r) => new(r.X + Origin.X, r.Y + Origin.Y, r.Width, r.Height);

    /// <summary>An absolute GUI rectangle's bounds in window pixels.</summary>
    internal Rect ToScreen(Rect absolute)
    {
        Vector2 a = Vector2.Transform(absolute.Position, Matrix);
        Vector2 b = Vector2.Transform(absolute.Position + absolute.Size, Matrix);
        Vector2 min = Vector2.Min(a, b);
        return new Rect(min, Vector2.Abs(b - a));
    }
}
