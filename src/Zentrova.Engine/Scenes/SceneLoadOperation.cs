using Zentrova.Engine.Sequences;

namespace Zentrova.Engine.Scenes;

/// <summary>A scene load or unload in progress; yield it from a sequence to wait for it.</summary>
public sealed class SceneLoadOperation : AsyncOperation
{
    internal SceneLoadOperation(string sceneName, LoadSceneMode mode, bool isUnload)
    {
        SceneName = sceneName;
        Mode = mode;
        IsUnload = isUnload;
    }

    public string SceneName { get; }
    public LoadSceneMode Mode { get; }
    public bool IsUnload { get; }

    /// <summary>The loaded scene once done (null for unloads and failures).</summary>
    public Scene? Scene { get; internal set; }

    /// <summary>Why the load failed, or null.</summary>
    public string? Error { get; private set; }

    /// <summary>
    /// While false the load waits at 0.9 progress and later loads wait behind it. Set it back to true
    /// to let it finish.
    /// </summary>
    public bool AllowSceneActivation { get; set; } = true;

    internal SceneUnloadTarget? UnloadTarget { get; init; }

    internal void SetProgress(float p) => Progress = p;

    internal void Finish(string? error)
    {
        Error = error;
        MarkDone();
    }
}
