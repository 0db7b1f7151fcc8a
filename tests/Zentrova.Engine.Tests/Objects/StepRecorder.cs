using Zentrova.Engine.Objects;

namespace Zentrova.Engine.Tests.Objects;

/// <summary>
/// Writes "objectName:Step" for every step it receives into the journal registered as a
/// <c>List&lt;string&gt;</c> service of its world, from Awake on.
/// </summary>
public sealed class StepRecorder : Behaviour
{
    public Action<StepRecorder>? OnStart;
    public Action<StepRecorder>? OnUpdate;

    private void Note(string step) => World.Services.Find<List<string>>()?.Add($"{Name}:{step}");

    protected override void Awake() => Note("Awake");
    protected override void OnEnable() => Note("OnEnable");
    protected override void Start() { Note("Start"); OnStart?.Invoke(this); }
    protected override void FixedUpdate() => Note("FixedUpdate");
    protected override void Update() { Note("Update"); OnUpdate?.Invoke(this); }
    protected override void LateUpdate() => Note("LateUpdate");
    protected override void OnDisable() => Note("OnDisable");
    protected override void OnDestroy() => Note("OnDestroy");
}
