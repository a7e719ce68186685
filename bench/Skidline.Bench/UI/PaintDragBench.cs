using System.Diagnostics;
using System.Numerics;
using Skidline.Content.Hud;
using Skidline.Engine;
using Skidline.Engine.Hosting;
using Skidline.Engine.Input;
using Skidline.Engine.Physics;
using Skidline.Engine.Rendering;
using Skidline.Engine.UI;
using Skidline.Game.Customization;
using Skidline.Game.Frontend.Catalogue;
using Skidline.Game.Multiplayer;

namespace Skidline.Bench.UI;

/// <summary>
/// The customization panel over a game map's rig on flat ground, headless, with a catalogue car: managed bytes per
/// frame while the pointer drags the red paint slider to and fro (against the same frames with the
/// panel open and the pointer still), and the time one paint change takes from the slider to the car's
/// material and the store.
/// </summary>
internal static class PaintDragBench
{
    private const int Warmup = 3000;

    public static void Report(TextWriter output, int frames = 2000)
    {
        using var runtime = new GameRuntime();
        using GameRuntime.CurrentScope current = runtime.MakeCurrent();
        runtime.Screen.SetResolution(1280, 720, false);
        runtime.AddSystem(new PhysicsSystem());
        runtime.AddSystem(new RetainedUiSystem(NullDraw2D.Instance));
        var pointer = new DragPointer();
        runtime.Input.AddDevice(pointer);
        Skidline.Content.Cars.ContentAssets.Register(runtime);
        runtime.Scenes.Register("paint", _ =>
        {
            CatalogueFallback.FillCarsAndWheels(runtime);
            Skidline.Engine.Core.SceneObject ground = runtime.CreateObject("Ground");
            ground.Transform.Position = new Vector3(0, -0.5f, 0);
            ground.AddComponent<BoxCollider>().Size = new Vector3(200, 1, 200);
            DrivingRig.Build(runtime, new RigOptions { Start = new Vector3(0, 0.5f, 0), Car = LoadPlayerCars.PlayerCars![0], SpawnAtOnce = true });
        });
        runtime.Scenes.LoadSceneNow("paint");
        runtime.Time.TargetFrameRate = 50;
        var host = new HeadlessHost(runtime);
        host.Run(30);
        long closed = Measure(host, frames);
        CustomizerPanelUi ui = runtime.FindObjectOfType<CustomizerPanelUi>()!;
        ui.Open();
        host.Run(30);
        Slider red = ui.Manager!.CarBody_Color_R!;
        Material paint = PlayerInGame.PlayerCar!.GetComponent<CarsBodyColor_Game>()!._carBodyMat!;
        Rect track = red.SlideArea!.ScreenRect;
        pointer.From = new Vector2(track.X + 4, track.Y + (track.Height * 0.5f));
        pointer.To = new Vector2(track.X + track.Width - 4, pointer.From.Y);

        long still = Measure(host, frames);
        pointer.Dragging = true;
        host.Step(1 / 50.0);
        long first = GC.GetAllocatedBytesForCurrentThread();
        host.Step(1 / 50.0);
        first = GC.GetAllocatedBytesForCurrentThread() - first;
        float before = paint.Color.R;
        long drag = Measure(host, frames);
        bool moved = paint.Color.R != before || red.Value != before;
        output.WriteLine($"driving, panel closed: {closed} B over {frames} frames ({(double)closed / frames:0.##} B/frame)");
        output.WriteLine($"paint panel open, pointer still: {still} B over {frames} frames ({(double)still / frames:0.##} B/frame)");
        output.WriteLine($"paint slider dragged: second frame {first} B, then {drag} B over {frames} frames ({(double)drag / frames:0.##} B/frame){(moved ? string.Empty : " (the slider did not move!)")}");

        // One paint change alone: the slider's listener repaints the colour group and stores the value.
        const int changes = 200_000;
        for (int i = 0; i < 1000; i++)
        {
            red.Value = (i & 1) == 0 ? 0.25f : 0.75f;
        }

        long bytes = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        for (int i = 0; i < changes; i++)
        {
            red.Value = (i & 1) == 0 ? 0.25f : 0.75f;
        }

        watch.Stop();
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        output.WriteLine($"one paint change (slider to material and store): {watch.Elapsed.TotalNanoseconds / changes:0} ns, {(double)bytes / changes:0.##} B each");
    }

    // Each figure after a warm-up of its own: the first frames of a state fill caches and let the JIT settle.
    private static long Measure(HeadlessHost host, int frames)
    {
        for (int i = 0; i < Warmup; i++)
        {
            host.Step(1 / 50.0);
        }

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            host.Step(1 / 50.0);
        }

        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    /// <summary>Holds the button down and sweeps between two points while dragging; otherwise rests at the first.</summary>
    private sealed class DragPointer : IInputDevice
    {
        private int _frame;

        public Vector2 From { get; set; }

        public Vector2 To { get; set; }

        public bool Dragging { get; set; }

        public void Poll(InputState input, double realTime)
        {
            if (!Dragging)
            {
                input.SetPointerPosition(From);
                input.SetPointerButton(0, false);
                return;
            }

            _frame++;
            float t = 0.5f + (0.5f * MathF.Sin(_frame * 0.07f));
            input.SetPointerPosition(Vector2.Lerp(From, To, t));
            input.SetPointerButton(0, true);
        }
    }
}
