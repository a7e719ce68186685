/*
 * Gives the UI tests a small world to run in and a drawing backend that records calls where a real
 * one would paint. The fixture creates the world, sets the window size and adds the UI system with
 * the recorder as its backend. Tests then build canvases and elements, step frames, and read
 * rectangles from the elements or calls from Draw. Disposing the fixture disposes the world, so it
 * must outlive everything built in it.
 */
using System.Numerics;
using Skidline.Engine.Core;
using Skidline.Engine.Rendering;
using Skidline.Engine.UI;
using Skidline.TestSupport;

namespace Skidline.Engine.Tests.UI;

/// <summary>A headless world with the retained UI, a recording backend and helpers to build screens.</summary>
internal sealed class UiFixture : IDisposable
{
    public UiFixture(int width = 1280, int height = 720)
    {
        World = new TestWorld();
        World.Runtime.Screen.SetResolution(width, height, false);
        Draw = new RecordingDraw2D();
        Ui = World.Runtime.AddSystem(new RetainedUiSystem(Draw));
    }

    public TestWorld World { get; }

    public GameRuntime Runtime => World.Runtime;

    public RecordingDraw2D Draw { get; }

    public RetainedUiSystem Ui { get; }

    /// <summary>
    /// The default mode keeps one canvas unit to one pixel, so tests can write expected rectangles
    /// in window pixels.
    /// </summary>
    public Canvas Canvas(string name = "Canvas", int sort = 0, CanvasScaleMode mode = CanvasScaleMode.ConstantPixelSize)
    {
        SceneObject o = World.Create(name);
        Canvas c = o.AddComponent<Canvas>();
        c.ScaleMode = mode;
        c.SortOrder = sort;
        return c;
    }

    /// <summary>
    /// The new object hangs under the parent's transform, so the parent can be a canvas or another
    /// element and the rectangle is relative to it.
    /// </summary>
    public T Add<T>(string name, Component parent, float x, float y, float w, float h)
        where T : UiElement, new()
    {
        SceneObject o = World.Create(name, parent.Transform);
        T e = o.AddComponent<T>();
        e.SetRect(x, y, w, h);
        return e;
    }

    public void Frame() => World.Frames(1);

    public void Dispose() => World.Dispose();
}

/// <summary>Keeps what was drawn in the last frame, in order.</summary>
internal sealed class RecordingDraw2D : IDraw2D
{
    /// <summary>
    /// Grows until Clear is called, so a test that runs several frames sees the calls of all of
    /// them unless it clears between.
    /// </summary>
    public List<(string Kind, Vector2 Position, Vector2 Size, ColorRGBA Color, string Text, float Rotation)> Calls { get; } = new();

    /// <summary>
    /// Goes up with each push and down with each pop, so it is 0 after a frame whose clips are
    /// balanced. Clear does not reset it.
    /// </summary>
    public int ClipDepth { get; private set; }

    public void Clear() => Calls.Clear();

    public void DrawText(ReadOnlySpan<char> text, Vector2 position, float fontSize, ColorRGBA color) =>
        Calls.Add(("text", position, new Vector2(fontSize), color, text.ToString(), 0));

    /// <summary>
    /// Every character is half the font size wide, which makes wrapping predictable: nine
    /// characters at size 20 measure 90 × 20.
    /// </summary>
    public Vector2 MeasureText(ReadOnlySpan<char> text, float fontSize) => new(text.Length * fontSize * 0.5f, fontSize);

    public void FillRect(Vector2 position, Vector2 size, ColorRGBA color) => Calls.Add(("rect", position, size, color, string.Empty, 0));

    /// <summary>
    /// Recorded as the same kind as a plain rectangle and without the radius, so tests can count
    /// filled boxes whatever their corners.
    /// </summary>
    public void FillRoundedRect(Vector2 position, Vector2 size, float radius, ColorRGBA color) =>
        Calls.Add(("rect", position, size, color, string.Empty, 0));

    /// <summary>
    /// Keeps the rotation but drops origin and uv. A missing texture is recorded with an empty
    /// name.
    /// </summary>
    public void DrawTexture(Texture2D? texture, Vector2 position, Vector2 size, Vector2 origin, float rotationDegrees, Vector4 uv, ColorRGBA tint) =>
        Calls.Add(("quad", position, size, tint, texture?.Name ?? string.Empty, rotationDegrees));

    public void PushClip(Vector2 position, Vector2 size)
    {
        ClipDepth++;
        Calls.Add(("clip", position, size, ColorRGBA.Clear, string.Empty, 0));
    }

    public void PopClip()
    {
        ClipDepth--;
        Calls.Add(("unclip", Vector2.Zero, Vector2.Zero, ColorRGBA.Clear, string.Empty, 0));
    }
}
