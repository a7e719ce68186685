/*
 * Feeds scripted input to the engine through its normal device interface. The input methods only
 * queue changes; the next frame polls the device, which applies them in the order they were
 * queued. The extension methods register the device and bundle the usual sequences, running the
 * frames between their steps.
 */
using System.Numerics;
using Skidline.Engine.Input;

namespace Skidline.Engine.Tests.UI;

/// <summary>Pointer and key input queued for the next frame, applied when the frame reads its devices.</summary>
internal sealed class TestPointer : IInputDevice
{
    private readonly Queue<Action<InputState>> _next = new();

    public void Move(float x, float y) => _next.Enqueue(i => i.SetPointerPosition(new Vector2(x, y)));

    public void Down() => _next.Enqueue(i => i.SetPointerButton(0, true));

    public void Up() => _next.Enqueue(i => i.SetPointerButton(0, false));

    public void Key(Key k, bool down) => _next.Enqueue(i =>
    {
        if (down)
        {
            i.PressKey(k);
        }
        else
        {
            i.ReleaseKey(k);
        }
    });

    public void Pad(GamepadButton b, bool held) => _next.Enqueue(i => i.Gamepad(0).SetButton(b, held));

    public void Scroll(float notches) => _next.Enqueue(i => i.AddScroll(notches));

    /// <summary>
    /// Empties the whole queue in one go, so a press and a release queued without a frame between
    /// them would both be applied in the same poll.
    /// </summary>
    public void Poll(InputState input, double realTime)
    {
        while (_next.Count > 0)
        {
            _next.Dequeue()(input);
        }
    }
}

internal static class PointerFixtureExtensions
{
    public static TestPointer AddPointer(this UiFixture f)
    {
        var p = new TestPointer();
        f.Runtime.Input.AddDevice(p);
        return p;
    }

    /// <summary>Moves, presses and releases at a point over three frames.</summary>
    public static void Click(this UiFixture f, TestPointer p, float x, float y)
    {
        p.Move(x, y);
        f.Frame();
        p.Down();
        f.Frame();
        p.Up();
        f.Frame();
    }

    /// <summary>
    /// The release gets its own frame, so a following tap of the same button counts as a new press.
    /// </summary>
    public static void Tap(this UiFixture f, TestPointer p, GamepadButton b)
    {
        p.Pad(b, true);
        f.Frame();
        p.Pad(b, false);
        f.Frame();
    }

    public static void Tap(this UiFixture f, TestPointer p, Key k)
    {
        p.Key(k, true);
        f.Frame();
        p.Key(k, false);
        f.Frame();
    }
}
