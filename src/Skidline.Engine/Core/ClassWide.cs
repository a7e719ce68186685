namespace Skidline.Engine.Core;

/// <summary>
/// A class-wide value (a static of the game) whose value belongs to the game runtime that is running.
/// Keep the static's name and shape and let it read and write through a holder:
/// <code>
/// private static readonly ClassWide&lt;string&gt; s_mode = new("GameManager.SingleMultiPref", GameProperties.SinglePlayer);
/// public static string SingleMultiPref { get =&gt; s_mode.Value; set =&gt; s_mode.Value = value; }
///
/// private static readonly ClassWide&lt;Action?&gt; s_changed = new("CustomizationState.OnChangeCarWheels");
/// public static event Action? OnChangeCarWheels { add =&gt; s_changed.Value += value; remove =&gt; s_changed.Value -= value; }
/// </code>
/// <see cref="Value"/> acts on <see cref="GameRuntime.Current"/>: the runtime running its frame, building
/// a scene or shutting down on this thread, or one made current with <see cref="GameRuntime.MakeCurrent"/>
/// (the app's start-up, a test world). Two runtimes in one process never see each other's values; within
/// one runtime a value lasts for the whole run, across scene loads; a new runtime starts from the initial
/// value. A mutable initial value (a list, an array) must come from the factory constructor, so each
/// runtime gets its own. With no current runtime, <see cref="Value"/> throws: a silent process-wide
/// fallback would bring back exactly the sharing between runtimes this exists to stop.
/// </summary>
public sealed class ClassWide<T>
{
    private readonly int _slot;
    private readonly T _initial;
    private readonly Func<T>? _create;

    /// <summary>A value that starts as <paramref name="initial"/> in every runtime (immutable values only).</summary>
    public ClassWide(string name, T initial = default!)
    {
        ArgumentNullException.ThrowIfNull(name);
        Name = name;
        _initial = initial;
        _slot = ClassWideSlots.Next();
    }

    /// <summary>A value that each runtime creates with <paramref name="create"/> on its first use.</summary>
    public ClassWide(string name, Func<T> create)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(create);
        Name = name;
        _initial = default!;
        _create = create;
        _slot = ClassWideSlots.Next();
    }

    /// <summary>The static's name, for the error when no runtime is current.</summary>
    public string Name { get; }

    /// <summary>The value in the current runtime.</summary>
    public T Value
    {
        get => CellIn(Current()).Value;
        set => CellIn(Current()).Value = value;
    }

    /// <summary>The value in <paramref name="runtime"/>, whichever is current (a test comparing two runtimes).</summary>
    public T ValueIn(GameRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return CellIn(runtime).Value;
    }

    /// <summary>Sets the value in <paramref name="runtime"/>, whichever is current.</summary>
    public void SetIn(GameRuntime runtime, T value)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        CellIn(runtime).Value = value;
    }

    private GameRuntime Current() => GameRuntime.Current ?? throw new InvalidOperationException(
        $"{Name} belongs to a game runtime and none is current on this thread: use it from a frame or a scene build, or inside runtime.MakeCurrent().");

    private Cell CellIn(GameRuntime runtime)
    {
        object?[] cells = runtime.ClassWideCells;
        if (_slot < cells.Length && cells[_slot] is Cell cell)
        {
            return cell;
        }

        cell = new Cell { Value = _create is null ? _initial : _create() };
        runtime.StoreClassWideCell(_slot, cell);
        return cell;
    }

    // A cell per runtime and value: writes of a value type never box.
    private sealed class Cell
    {
        public T Value = default!;
    }
}

/// <summary>Hands every class-wide value its slot in each runtime's cell array.</summary>
internal static class ClassWideSlots
{
    private static int _count;

    public static int Count => Volatile.Read(ref _count);

    public static int Next() => Interlocked.Increment(ref _count) - 1;
}
