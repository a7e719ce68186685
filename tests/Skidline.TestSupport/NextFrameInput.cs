using Skidline.Engine.Input;

namespace Skidline.TestSupport;

/// <summary>Input a test hands over for the next frame, applied when the frame polls its devices.</summary>
public sealed class NextFrameInput : IInputDevice
{
    private readonly Queue<Action<InputState>> _pending = new();

    public void Then(Action<InputState> change) => _pending.Enqueue(change);

    public void Poll(InputState input, double realTime)
    {
        if (_pending.TryDequeue(out Action<InputState>? a))
        {
            a(input);
        }
    }
}
