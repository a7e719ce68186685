namespace Skidline.Engine.Core;

/// <summary>
/// Static state that lives for the whole run registers a reset here, so tests and a fresh runtime
/// start from the same state the process starts with.
/// </summary>
public static class ClassWideState
{
    private static readonly List<Action> Resets = new();
    private static readonly Lock Gate = new();

    /// <summary>Registers a reset; registering the same delegate twice keeps one.</summary>
    public static void Register(Action reset)
    {
        lock (Gate)
        {
            if (!Resets.Contains(reset))
            {
                Resets.Add(reset);
            }
        }
    }

    /// <summary>Puts every registered class-wide state back to its start value.</summary>
    public static void ResetAll()
    {
        Action[] copy;
        lock (Gate)
        {
            copy = Resets.ToArray();
        }

        foreach (Action reset in copy)
        {
            reset();
        }
    }
}
