using System.Numerics;
using BenchmarkDotNet.Attributes;
using Skidline.Engine;
using Skidline.Engine.Core;
using Skidline.Engine.Gui;
using Skidline.Engine.Hosting;
using Skidline.Engine.Input;
using Skidline.Engine.Rendering;
using Skidline.Engine.UI;

namespace Skidline.Bench.UI;

/// <summary>
/// A screen of 500 retained controls (100 each of buttons, sliders, switches, labels and pictures, some in
/// a clipping scroll view) with the pointer sweeping over them and pressing now and then: one whole
/// headless frame (layout twice, routing, state tints, draw submission), the layout alone, and an
/// immediate-mode screen of 100 laid-out controls. Allocated bytes should read 0.
/// </summary>
[MemoryDiagnoser]
public class UiScreenBench
{
    private GameRuntime _runtime = null!;
    private HeadlessHost _host = null!;
    private RetainedUiSystem _ui = null!;

    [Params(500)]
    public int Controls { get; set; }

    /// <summary>Adds the immediate-mode screen (100 controls in rows and a scroll view) to every frame.</summary>
    [Params(false, true)]
    public bool WithImmediateGui { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _runtime = new GameRuntime();
        _runtime.Screen.SetResolution(1280, 720, false);
        _runtime.Scenes.Register("bench", _ => { });
        _runtime.Scenes.LoadSceneNow("bench");
        _ui = _runtime.AddSystem(new RetainedUiSystem(new CountingDraw2D()));
        _runtime.GuiDriver = _runtime.AddSystem(new GuiSystem(new CountingDraw2D()));
        _runtime.Input.AddDevice(new Sweep());
        Build(_runtime, Controls);
        if (WithImmediateGui)
        {
            _runtime.CreateObject("imgui").AddComponent<ImmediateScreen>();
        }

        _host = new HeadlessHost(_runtime);
        _host.Run(120);
    }

    [Benchmark]
    public void Frame() => _host.Step(1 / 60.0);

    [Benchmark]
    public void LayoutOnly() => _ui.Layout();

    [GlobalCleanup]
    public void Cleanup() => _runtime.Dispose();

    internal static void Build(GameRuntime runtime, int controls)
    {
        Canvas canvas = UiFactory.Canvas(runtime, "Canvas");
        Transform root = canvas.Transform;
        int perKind = controls / 5;
        for (int i = 0; i < perKind; i++)
        {
            float x = (i % 10) * 126f;
            float y = (i / 10) * 70f;
            UiFactory.Button(root, "b" + i, new Rect(x, y, 120, 30), "Button " + i);
            UiFactory.Slider(root, "s" + i, new Rect(x, y + 34, 120, 30), 0, 1, i / (float)perKind);
            UiFactory.Toggle(root, "t" + i, new Rect(x + 640, y, 120, 30), "On", i % 2 == 0);
            UiFactory.Label(root, "l" + i, new Rect(x + 640, y + 34, 120, 30), "Label " + i, 16);
        }

        ScrollView list = UiFactory.ScrollView(root, "list", new Rect(400, 300, 400, 300), horizontal: false);
        for (int i = 0; i < perKind; i++)
        {
            UiFactory.Picture(list.Content!.Transform, "p" + i, new Rect(0, 0, 360, 40), null, new ColorRGBA(0.3f, 0.4f, 0.5f));
        }
    }

    /// <summary>Draws nothing but does the work a backend's caller does: it measures text like a real font.</summary>
    private sealed class CountingDraw2D : IDraw2D
    {
        public int Calls;

        public void DrawText(ReadOnlySpan<char> text, Vector2 position, float fontSize, ColorRGBA color) => Calls++;

        public Vector2 MeasureText(ReadOnlySpan<char> text, float fontSize) => new(text.Length * fontSize * 0.55f, fontSize);

        public void FillRect(Vector2 position, Vector2 size, ColorRGBA color) => Calls++;

        public void FillRoundedRect(Vector2 position, Vector2 size, float radius, ColorRGBA color) => Calls++;

        public void StrokeRoundedRect(Vector2 position, Vector2 size, float radius, float thickness, ColorRGBA color) => Calls++;

        public void DrawTexture(Texture2D? texture, Vector2 position, Vector2 size, Vector2 origin, float rotationDegrees, Vector4 uv, ColorRGBA tint) => Calls++;
    }

    /// <summary>Moves the pointer round the screen and presses every half second.</summary>
    private sealed class Sweep : IInputDevice
    {
        private int _frame;

        public void Poll(InputState input, double realTime)
        {
            _frame++;
            float t = _frame * 0.05f;
            input.SetPointerPosition(new Vector2(640 + (600 * MathF.Cos(t)), 360 + (340 * MathF.Sin(t * 1.3f))));
            input.SetPointerButton(0, _frame % 30 < 3);
        }
    }

    private sealed class ImmediateScreen : Component
    {
        private string _name = "Player";
        private Vector2 _scroll;

        protected override void OnGUI()
        {
            GuiLayout.BeginArea(new Rect(20, 20, 600, 680));
            for (int r = 0; r < 10; r++)
            {
                GuiLayout.BeginHorizontal();
                GuiLayout.Label("Row", 80);
                _name = GuiLayout.TextField(_name, 14, 160);
                GuiLayout.FlexibleSpace();
                GuiLayout.Button("Go", 60);
                GuiLayout.Space(10);
                GuiLayout.EndHorizontal();
            }

            _scroll = GuiLayout.BeginScrollView(_scroll);
            for (int i = 0; i < 60; i++)
            {
                GuiLayout.Button("Room", 0, 30);
            }

            GuiLayout.EndScrollView();
            GuiLayout.EndArea();
        }
    }
}
