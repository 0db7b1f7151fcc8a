using Zentrova.Engine.Sequences;

namespace Zentrova.Engine.Objects;

/// <summary>
/// A component with steps. The engine calls <see cref="Awake"/> once when the object first becomes
/// active, <see cref="OnEnable"/>/<see cref="OnDisable"/> as it becomes active and enabled or stops
/// being so, <see cref="Start"/> once before its first frame, then <see cref="Update"/> every frame,
/// <see cref="LateUpdate"/> after every behaviour's frame step, <see cref="FixedUpdate"/> at the
/// fixed rate, and <see cref="OnDestroy"/> when it is destroyed.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;

    internal bool AwakeCalled;
    internal bool StartCalled;
    internal bool ActiveAndEnabledState;
    internal bool DestroyPending;
    internal BehaviourListState StepListState;
    internal readonly StepFlags StepMask;
    internal List<Sequence>? OwnedSequences;

    protected Behaviour() => StepMask = StepFlagsCache.For(GetType());

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (AttachedTo is not null) UpdateActiveAndEnabled();
        }
    }

    /// <summary>Enabled, on an object active in the hierarchy, and not being destroyed.</summary>
    public bool IsActiveAndEnabled => ActiveAndEnabledState;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void FixedUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }

    /// <summary>Called on active behaviours when the world shuts down.</summary>
    protected virtual void OnApplicationQuit() { }

    // The frame loop calls the steps through these; the steps themselves stay protected so that
    // overrides read the same in every assembly.
    internal void RunStart() => Start();
    internal void RunUpdate() => Update();
    internal void RunLateUpdate() => LateUpdate();
    internal void RunFixedUpdate() => FixedUpdate();
    internal void RunApplicationQuit() => OnApplicationQuit();

    /// <summary>
    /// Runs <paramref name="routine"/> up to its first wait now, then once per frame as its waits
    /// allow. The sequence ends with the iterator, with <see cref="StopSequence"/> or
    /// <see cref="StopAllSequences"/>, or when this object is deactivated or destroyed.
    /// </summary>
    public Sequence StartSequence(IEnumerator<Wait?> routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (AttachedTo is null || IsDestroyed || DestroyPending || !AttachedTo.ActiveInHierarchy)
        {
            if (AttachedTo is not null)
                World.Log.Warning($"{GetType().Name} on '{Name}' cannot start a sequence while its object is inactive or destroyed");
            routine.Dispose();
            return Sequence.CreateFinished(this);
        }
        return World.Scheduler.Start(this, routine);
    }

    public void StopSequence(Sequence? sequence)
    {
        if (sequence is null || !ReferenceEquals(sequence.Owner, this)) return;
        sequence.Stop();
    }

    public void StopAllSequences()
    {
        var list = OwnedSequences;
        if (list is null || list.Count == 0) return;
        // Stopping removes from the list; go from the end.
        for (var i = list.Count - 1; i >= 0; i--)
        {
            if (i < list.Count) list[i].Stop();
        }
    }

    /// <summary>Number of sequences of this behaviour still running.</summary>
    public int RunningSequenceCount => OwnedSequences?.Count ?? 0;

    /// <summary>Calls <paramref name="action"/> after <paramref name="delaySeconds"/> of game time, as a sequence.</summary>
    public Sequence Invoke(Action action, float delaySeconds)
    {
        ArgumentNullException.ThrowIfNull(action);
        return StartSequence(Delayed(action, delaySeconds));
    }

    private static IEnumerator<Wait?> Delayed(Action action, float delay)
    {
        yield return Wait.Seconds(delay);
        action();
    }

    internal override void OnAttachedInternal() => OnHierarchyActiveChanged();

    internal override void OnHierarchyActiveChanged()
    {
        var go = AttachedTo;
        if (go is null) return;
        if (go.ActiveInHierarchy && !AwakeCalled && !DestroyPending)
        {
            AwakeCalled = true;
            try { Awake(); }
            catch (Exception e) { World.LogStepException(e, this, "Awake"); }
        }
        UpdateActiveAndEnabled();
        if (!go.ActiveInHierarchy) StopAllSequences();
    }

    internal void UpdateActiveAndEnabled()
    {
        var go = AttachedTo;
        var want = _enabled && AwakeCalled && !DestroyPending && !IsDestroyed && go is not null && go.ActiveInHierarchy;
        if (want == ActiveAndEnabledState) return;
        ActiveAndEnabledState = want;
        var world = World;
        if (want)
        {
            world.BehaviourEnabled(this);
            try { OnEnable(); }
            catch (Exception e) { world.LogStepException(e, this, "OnEnable"); }
        }
        else
        {
            world.BehaviourDisabled(this);
            try { OnDisable(); }
            catch (Exception e) { world.LogStepException(e, this, "OnDisable"); }
        }
    }

    internal override void DestroyInternal()
    {
        if (IsDestroyed) return;
        DestroyPending = true;
        UpdateActiveAndEnabled();
        StopAllSequences();
        if (AwakeCalled)
        {
            try { OnDestroy(); }
            catch (Exception e) { World.LogStepException(e, this, "OnDestroy"); }
        }
        IsDestroyed = true;
    }
}

internal enum BehaviourListState : byte
{
    None,
    Pending,
    Listed,
}
