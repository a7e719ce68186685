using Skidline.Engine.Scheduling;

namespace Skidline.Engine.Assets;

/// <summary>
/// An asset operation in flight: done flag, fraction complete, outcome and a completion callback that
/// always runs on the main thread, in the frame the operation finishes (or at once when subscribed late).
/// </summary>
public abstract class AssetHandle : IAsyncHandle
{
    protected AssetHandle(string key) => Key = key;

    public string Key { get; }

    public bool IsDone { get; private set; }

    public AssetStatus Status { get; private set; }

    /// <summary>Why it failed; null while loading or after success.</summary>
    public string? Error { get; private set; }

    /// <summary>Fraction complete, 0 … 1.</summary>
    public float PercentComplete { get; protected set; }

    float IAsyncHandle.Progress => PercentComplete;

    /// <summary>False for a handle that was never started (an empty key).</summary>
    public bool IsValid() => !string.IsNullOrEmpty(Key);

    /// <summary>Frames left before the loader finishes it.</summary>
    internal int FramesLeft { get; set; }

    /// <summary>The loader's step: called once per frame until it returns true.</summary>
    internal abstract bool Advance();

    internal void FailInternal(string error) => Finish(AssetStatus.Failed, error);

    internal void Finish(AssetStatus status, string? error)
    {
        if (IsDone)
        {
            return;
        }

        IsDone = true;
        Status = status;
        Error = error;
        PercentComplete = 1f;
        RaiseCompleted();
    }

    private protected abstract void RaiseCompleted();
}

/// <summary>An asset operation with a result: a template, an instance, a size.</summary>
public sealed class AssetHandle<T> : AssetHandle
{
    private readonly Func<AssetHandle<T>, bool>? _step;
    private Action<AssetHandle<T>>? _completed;

    internal AssetHandle(string key, int frames, Func<AssetHandle<T>, bool>? step)
        : base(key)
    {
        FramesLeft = frames;
        _step = step;
    }

    public T? Result { get; private set; }

    /// <summary>Runs when the operation ends, on the main thread; a late subscriber runs at once.</summary>
    public event Action<AssetHandle<T>> Completed
    {
        add
        {
            if (IsDone)
            {
                value(this);
                return;
            }

            _completed += value;
        }
        remove => _completed -= value;
    }

    internal void Succeed(T result)
    {
        Result = result;
        Finish(AssetStatus.Succeeded, null);
    }

    internal void Fail(string error) => Finish(AssetStatus.Failed, error);

    internal void SetProgress(float p) => PercentComplete = Math.Clamp(p, 0f, 0.99f);

    internal override bool Advance() => _step is null || _step(this);

    private protected override void RaiseCompleted()
    {
        Action<AssetHandle<T>>? c = _completed;
        _completed = null;
        c?.Invoke(this);
    }
}
