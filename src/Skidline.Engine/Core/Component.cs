using System.Collections;
using Skidline.Engine.Input;
using Skidline.Engine.Logging;
using Skidline.Engine.Physics;
using Skidline.Engine.Scheduling;
using Skidline.Engine.Settings;
using Skidline.Engine.Timing;

namespace Skidline.Engine.Core;

/// <summary>
/// Behaviour attached to a <see cref="SceneObject"/>. Override only the lifecycle methods you need:
/// the loop calls a per-frame method only on types that override it.
/// </summary>
/// <remarks>
/// Order for each component: Awake (first activation of its object, even when disabled), OnEnable,
/// Start (before its first physics step or frame), then FixedUpdate / Update / LateUpdate / OnGUI
/// while active and enabled, OnDisable, and OnDestroy (only if Awake ran).
/// Timers (Invoke, InvokeRepeating) belong to the component: they keep running while it is disabled
/// or its object inactive, and die when it is destroyed. Routines stop when the object is deactivated
/// or the component destroyed, and keep running while the component is merely disabled.
/// </remarks>
public abstract class Component : EngineObject
{
    private SceneObject? _owner;
    private bool _enabled = true;
    private List<TimerEntry>? _timers;
    private List<Routine>? _routines;

    internal readonly int[] Slots = [-1, -1, -1, -1, -1];

    internal LifecycleTable Table { get; private set; } = null!;

    internal bool Awoken { get; private set; }

    internal bool Started { get; set; }

    /// <summary>True between OnEnable and OnDisable: the component takes part in the loops.</summary>
    internal bool IsOn { get; private set; }

    internal SceneObject? SceneObjectOrNull => _owner;

    public SceneObject SceneObject => _owner ?? throw new InvalidOperationException("The component is not attached.");

    public Transform Transform => SceneObject.Transform;

    public GameRuntime Runtime => SceneObject.Runtime;

    public GameTime Time => Runtime.Time;

    public InputState Input => Runtime.Input;

    public SettingsStore Settings => Runtime.Settings;

    public DevLog Log => Runtime.Log;

    public override string Name
    {
        get => _owner?.Name ?? GetType().Name;
        set => SceneObject.Name = value;
    }

    public string Tag
    {
        get => SceneObject.Tag;
        set => SceneObject.Tag = value;
    }

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }

            _enabled = value;
            if (_owner is null || IsDestroyed || !Awoken || !_owner.ActiveInHierarchy)
            {
                return;
            }

            SetOn(value);
        }
    }

    public bool IsActiveAndEnabled => IsOn;

    public T? GetComponent<T>()
        where T : class => SceneObject.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>()
        where T : class => SceneObject.GetComponentInParent<T>();

    public bool CompareTag(string tag) => SceneObject.CompareTag(tag);

    // ---- lifecycle hooks ----

    protected virtual void Awake()
    {
    }

    protected virtual void OnEnable()
    {
    }

    protected virtual void Start()
    {
    }

    protected virtual void FixedUpdate()
    {
    }

    protected virtual void Update()
    {
    }

    protected virtual void LateUpdate()
    {
    }

    protected virtual void OnGUI()
    {
    }

    protected virtual void OnDisable()
    {
    }

    protected virtual void OnDestroy()
    {
    }

    protected virtual void OnCollisionEnter(Collision collision)
    {
    }

    protected virtual void OnCollisionStay(Collision collision)
    {
    }

    protected virtual void OnCollisionExit(Collision collision)
    {
    }

    // ---- timers by method name ----

    /// <summary>Runs the named parameterless method of this component once, <paramref name="time"/> scaled seconds from now.</summary>
    public void Invoke(string methodName, float time) => Schedule(methodName, time, 0f, repeating: false);

    /// <summary>Runs the named method after <paramref name="time"/> seconds and then every <paramref name="repeatRate"/> seconds.</summary>
    public void InvokeRepeating(string methodName, float time, float repeatRate)
    {
        if (repeatRate <= 0f)
        {
            Log.Error($"InvokeRepeating '{methodName}' on '{Name}': the repeat rate must be above 0.");
            return;
        }

        Schedule(methodName, time, repeatRate, repeating: true);
    }

    public bool IsInvoking()
    {
        if (_timers is null)
        {
            return false;
        }

        foreach (TimerEntry t in _timers)
        {
            if (!t.Cancelled)
            {
                return true;
            }
        }

        return false;
    }

    public bool IsInvoking(string methodName)
    {
        if (_timers is null)
        {
            return false;
        }

        foreach (TimerEntry t in _timers)
        {
            if (!t.Cancelled && t.MethodName == methodName)
            {
                return true;
            }
        }

        return false;
    }

    public void CancelInvoke()
    {
        if (_timers is null)
        {
            return;
        }

        foreach (TimerEntry t in _timers)
        {
            t.Cancelled = true;
        }

        _timers.Clear();
    }

    public void CancelInvoke(string methodName)
    {
        if (_timers is null)
        {
            return;
        }

        for (int i = _timers.Count - 1; i >= 0; i--)
        {
            if (_timers[i].MethodName == methodName)
            {
                _timers[i].Cancelled = true;
                _timers.RemoveAt(i);
            }
        }
    }

    internal void ForgetTimer(TimerEntry entry) => _timers?.Remove(entry);

    private void Schedule(string methodName, float time, float repeatRate, bool repeating)
    {
        if (IsDestroyed)
        {
            return;
        }

        Action<Component>? method = Table.FindMethod(methodName);
        if (method is null)
        {
            Log.Error($"Trying to invoke '{methodName}' on '{Name}', but {GetType().Name} has no parameterless method of that name.");
            return;
        }

        var entry = new TimerEntry(this, methodName, method, Runtime.Time.TimeAsDouble + Math.Max(0f, time), repeating ? repeatRate : 0f);
        (_timers ??= new List<TimerEntry>()).Add(entry);
        Runtime.Timers.Add(entry);
    }

    // ---- timed routines ----

    /// <summary>Starts a routine; it runs at once up to its first yield. Needs an active object.</summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        if (IsDestroyed || _owner is null || !_owner.ActiveInHierarchy)
        {
            Log.Warning($"Routine on '{Name}' not started: its object is inactive or destroyed.");
            return Routine.Finished;
        }

        var r = new Routine(this, routine);
        (_routines ??= new List<Routine>()).Add(r);
        Runtime.Routines.Start(r);
        return r;
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine is null || routine.Owner != this)
        {
            return;
        }

        routine.Stop();
    }

    public void StopAllRoutines()
    {
        if (_routines is null)
        {
            return;
        }

        for (int i = _routines.Count - 1; i >= 0; i--)
        {
            _routines[i].Stop();
        }

        _routines.Clear();
    }

    internal void ForgetRoutine(Routine r) => _routines?.Remove(r);

    // ---- engine-side plumbing ----

    internal void CallStart() => Start();

    internal void CallFixedUpdate() => FixedUpdate();

    internal void CallUpdate() => Update();

    internal void CallLateUpdate() => LateUpdate();

    internal void CallOnGUI() => OnGUI();

    internal void CallCollisionEnter(Collision collision) => OnCollisionEnter(collision);

    internal void CallCollisionStay(Collision collision) => OnCollisionStay(collision);

    internal void CallCollisionExit(Collision collision) => OnCollisionExit(collision);

    internal void Attach(SceneObject owner)
    {
        _owner = owner;
        Table = LifecycleTable.For(GetType());
    }

    internal void HandleObjectActivated()
    {
        if (IsDestroyed)
        {
            return;
        }

        if (!Awoken)
        {
            Awoken = true;
            Runtime.Loop.Guard(this, "Awake", static c => c.Awake());
            if (IsDestroyed || !SceneObject.ActiveInHierarchy)
            {
                return;
            }
        }

        if (_enabled && !IsOn)
        {
            SetOn(true);
        }
    }

    internal void HandleObjectDeactivated()
    {
        if (IsOn)
        {
            SetOn(false);
        }

        StopAllRoutines();
    }

    private void SetOn(bool on)
    {
        IsOn = on;
        if (on)
        {
            Runtime.Registry.Enter(this);
            Runtime.Loop.Guard(this, "OnEnable", static c => c.OnEnable());
        }
        else
        {
            Runtime.Registry.Leave(this);
            Runtime.Loop.Guard(this, "OnDisable", static c => c.OnDisable());
        }
    }

    /// <summary>Tears the component down: OnDisable if it was on, OnDestroy if it had woken.</summary>
    internal void TearDown()
    {
        if (IsDestroyed)
        {
            return;
        }

        if (IsOn)
        {
            SetOn(false);
        }

        StopAllRoutines();
        CancelInvoke();
        if (Awoken)
        {
            Runtime.Loop.Guard(this, "OnDestroy", static c => c.OnDestroy());
        }

        IsDestroyed = true;
        IsDestroyPending = false;
    }
}
