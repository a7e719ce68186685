using Skidline.Engine.Input;

namespace Skidline.Engine.Gui;

/// <summary>Turns a held editing key into repeated presses: one at once, then after a pause a steady stream.</summary>
internal sealed class GuiKeyRepeat
{
    private const double Delay = 0.45;
    private const double Interval = 0.045;
    private readonly Key[] _keys = [Key.Backspace, Key.Delete, Key.Left, Key.Right];
    private readonly double[] _next = new double[4];

    /// <summary>How many presses of <paramref name="key"/> this frame stands for (0 or 1, more after a long frame).</summary>
    public int Presses(InputState input, Key key, double now)
    {
        int i = Array.IndexOf(_keys, key);
        if (i < 0)
        {
            return input.GetKeyDown(key) ? 1 : 0;
        }

        if (input.GetKeyDown(key))
        {
            _next[i] = now + Delay;
            return 1;
        }

        if (!input.GetKey(key) || now < _next[i])
        {
            return 0;
        }

        int n = 0;
        while (now >= _next[i] && n < 8)
        {
            _next[i] += Interval;
            n++;
        }

        return n;
    }
}
