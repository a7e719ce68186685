using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Skidline.Engine;
using Skidline.Engine.Core;

namespace Skidline.Bench.Rendering;

/// <summary>
/// Where a window frame's time goes: the game's update (input, physics, components), the world's draw
/// (our submission and, when <see cref="Finish"/> is on, the software renderer finishing it), the UI, and
/// the swap. Marks sit between the loop's phases; with Finish each mark waits for the GPU, so the parts
/// add up to a slower frame than an unmarked one and are for finding the cost, not for the goals.
/// </summary>
internal sealed class FrameSplit
{
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private double _start, _render, _world, _ui;
    private long _startB, _renderB, _worldB, _uiB;
    private long _updateBytes, _worldBytes, _uiBytes, _presentBytes, _frames;
    private readonly List<double> _update = new(), _worldMs = new(), _uiMs = new(), _present = new();

    private FrameSplit(GameRuntime runtime, bool finish)
    {
        Finish = finish;
        runtime.AddSystem(new RenderMark(this));
        runtime.AddSystem(new WorldMark(this));
        runtime.AddSystem(new InterfaceMark(this));
    }

    public bool Finish { get; set; }

    /// <summary>Adds the marks to a runtime whose window is open.</summary>
    public static FrameSplit Attach(GameRuntime runtime, bool finish) => new(runtime, finish);

    /// <summary>Runs one frame and records its parts.</summary>
    public void Frame(GameRuntime runtime, double t)
    {
        _startB = GC.GetAllocatedBytesForCurrentThread();
        _start = _clock.Elapsed.TotalMilliseconds;
        runtime.RunFrame(t);
        double end = _clock.Elapsed.TotalMilliseconds;
        long endB = GC.GetAllocatedBytesForCurrentThread();
        if (_render == 0 || _world == 0 || _ui == 0)
        {
            return;
        }

        _update.Add(_render - _start);
        _worldMs.Add(_world - _render);
        _uiMs.Add(_ui - _world);
        _present.Add(end - _ui);
        _updateBytes += _renderB - _startB;
        _worldBytes += _worldB - _renderB;
        _uiBytes += _uiB - _worldB;
        _presentBytes += endB - _uiB;
        _frames++;
        _render = _world = _ui = 0;
    }

    public void Clear()
    {
        _update.Clear();
        _worldMs.Clear();
        _uiMs.Clear();
        _present.Clear();
        _updateBytes = _worldBytes = _uiBytes = _presentBytes = _frames = 0;
    }

    /// <summary>"update a, world b, ui c, gui+swap d B" as the mean bytes each part allocated per recorded frame.</summary>
    public string Bytes()
    {
        long n = Math.Max(1, _frames);
        return string.Create(CultureInfo.InvariantCulture, $"update {_updateBytes / n}, world {_worldBytes / n}, ui {_uiBytes / n}, gui+swap {_presentBytes / n} B");
    }

    /// <summary>"update a, world b, ui c, gui+swap d ms" as medians of the recorded frames.</summary>
    public string Medians() => string.Create(
        CultureInfo.InvariantCulture,
        $"update {FrameTimes.Median(_update):0.00}, world {FrameTimes.Median(_worldMs):0.00}, ui {FrameTimes.Median(_uiMs):0.00}, gui+swap {FrameTimes.Median(_present):0.00} ms{(Finish ? " (GPU finished at each mark)" : string.Empty)}");

    private double Mark()
    {
        if (Finish)
        {
            Gl.Finish();
        }

        return _clock.Elapsed.TotalMilliseconds;
    }

    private sealed class RenderMark(FrameSplit split) : EngineSystem
    {
        public override SystemPhase Phase => SystemPhase.Render - 1;

        protected override void OnRender()
        {
            split._render = split.Mark();
            split._renderB = GC.GetAllocatedBytesForCurrentThread();
        }
    }

    private sealed class WorldMark(FrameSplit split) : EngineSystem
    {
        public override SystemPhase Phase => SystemPhase.Interface - 1;

        protected override void OnRender()
        {
            split._world = split.Mark();
            split._worldB = GC.GetAllocatedBytesForCurrentThread();
        }
    }

    private sealed class InterfaceMark(FrameSplit split) : EngineSystem
    {
        public override SystemPhase Phase => SystemPhase.Record - 1;

        protected override void OnRenderOverlay()
        {
            Raylib_cs.Rlgl.DrawRenderBatchActive();
            split._ui = split.Mark();
            split._uiB = GC.GetAllocatedBytesForCurrentThread();
        }
    }

    private static partial class Gl
    {
        [DllImport("libGL.so.1", EntryPoint = "glFinish")]
        public static extern void Finish();
    }
}
