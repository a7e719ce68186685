/*
 * Times each frame with one running stopwatch and shows smoothed figures as four lines of text.
 * The hooks pass their readings on through fields, so they have to run in the order frame start,
 * fixed steps, late frame, render. Rendering folds the readings into running averages, then
 * formats each line through LineHandler into one shared character buffer.
 */
using System.Diagnostics;
using System.Numerics;
using Skidline.Engine.Core;
using Skidline.Engine.Input;
using Skidline.Engine.Rendering;

namespace Skidline.Engine.Raylib.Rendering;

/// <summary>
/// Frame time, the time of the frame's fixed steps (drive step and physics), our draw submission, draw
/// calls and triangles, top right, clear of the game's buttons down the left edge; <see cref="ToggleKey"/> shows and hides it. Register it after the
/// physics system (its fixed-step hook then runs after the simulation) and after the UI.
/// </summary>
public sealed class PerformanceOverlay(IDraw2D draw) : EngineSystem
{
    public override SystemPhase Phase => SystemPhase.Overlay;

    private readonly Stopwatch _clock = Stopwatch.StartNew();
    /// <summary>
    /// Shared by all rows and refilled from index 0 for each; a row longer than 96 characters is
    /// not drawn.
    /// </summary>
    private readonly char[] _line = new char[96];
    private double _frameStart;
    private double _lastFixedEnd;
    private double _frameMs;
    private double _fixedMs;
    private double _smoothFrame;
    private double _smoothFixed;
    private double _smoothSubmit;
    private float _left = 8f;

    private const float BoxWidth = 340f;

    public Key ToggleKey { get; set; } = Key.F3;

    public bool Visible { get; set; }

    protected override void OnFrameStart()
    {
        double now = _clock.Elapsed.TotalMilliseconds;
        _frameMs = now - _frameStart;
        _frameStart = now;
        // Starting from the frame's own start makes a frame without fixed steps read 0 ms, not a
        // stale span.
        _lastFixedEnd = now;
        if (Runtime.Input.GetKeyDown(ToggleKey))
        {
            Visible = !Visible;
        }
    }

    /// <summary>
    /// Each step overwrites the last, so after several steps the mark stands at the end of the
    /// final one.
    /// </summary>
    protected override void OnFixedStep(float dt) => _lastFixedEnd = _clock.Elapsed.TotalMilliseconds;

    protected override void OnLateFrame() => _fixedMs = _lastFixedEnd - _frameStart;

    protected override void OnRender()
    {
        RenderStats s = RenderWorld.Of(Runtime).LastFrame;
        const double k = 0.1;
        // Each frame closes a tenth of the gap: from 16 ms, a 26 ms frame moves the average to 17.
        // This runs while hidden too, so the figures are current when shown.
        _smoothFrame += (_frameMs - _smoothFrame) * k;
        _smoothFixed += (_fixedMs - _smoothFixed) * k;
        _smoothSubmit += (s.SubmitMilliseconds - _smoothSubmit) * k;
        if (!Visible)
        {
            return;
        }

        // A 1280-wide screen gives 932; one too narrow for the box keeps the 8-pixel left margin.
        _left = MathF.Max(8f, Runtime.Screen.Width - BoxWidth - 8f);
        draw.FillRect(new Vector2(_left, 8), new Vector2(BoxWidth, 92), new ColorRGBA(0, 0, 0, 0.55f));
        Line(0, $"frame {_smoothFrame:0.0} ms  ({1000.0 / Math.Max(0.001, _smoothFrame):0} fps)");
        Line(1, $"fixed steps {_smoothFixed:0.00} ms  x{Runtime.Loop.LastFixedSteps}");
        Line(2, $"draw submit {_smoothSubmit:0.00} ms");
        Line(3, $"draw calls {s.DrawCalls}  triangles {s.Triangles}  culled {s.CulledRenderers}");
    }

    /// <summary>
    /// The empty argument name passes this overlay to the handler's constructor, so the text is
    /// already in _line when the body runs.
    /// </summary>
    private void Line(int row, [System.Runtime.CompilerServices.InterpolatedStringHandlerArgument("")] ref LineHandler text)
    {
        if (text.Ok)
        {
            draw.DrawText(_line.AsSpan(0, text.Written), new Vector2(_left + 8f, 14 + (row * 20)), 16, ColorRGBA.White);
        }
    }

    // Formats straight into the overlay's buffer: the overlay allocates nothing per frame.
    [System.Runtime.CompilerServices.InterpolatedStringHandler]
    private ref struct LineHandler
    {
        private readonly Span<char> _dest;

        public LineHandler(int literalLength, int formattedCount, PerformanceOverlay owner)
        {
            _dest = owner._line;
            Written = 0;
            Ok = true;
        }

        public int Written { get; private set; }

        public bool Ok { get; private set; }

        public bool AppendLiteral(string s)
        {
            if (!s.AsSpan().TryCopyTo(_dest[Written..]))
            {
                // Returning false makes the interpolation skip its remaining pieces, and Line then
                // drops the whole row.
                return Ok = false;
            }

            Written += s.Length;
            return true;
        }

        public bool AppendFormatted<T>(T value, string? format = null)
            where T : ISpanFormattable
        {
            // The ISpanFormattable constraint lets numbers write themselves into the span without
            // boxing or a temporary string.
            if (!value.TryFormat(_dest[Written..], out int n, format, System.Globalization.CultureInfo.InvariantCulture))
            {
                return Ok = false;
            }

            Written += n;
            return true;
        }
    }
}
