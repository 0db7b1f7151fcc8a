using Zentrova.Engine.Objects;
using Zentrova.Engine.Runtime;

namespace Zentrova.Engine.Scenes;

/// <summary>A loaded scene: its name, build index and root objects.</summary>
public sealed class Scene
{
    internal readonly List<GameObject> RootList = [];

    internal Scene(World world, string name, int buildIndex, int handle)
    {
        World = world;
        Name = name;
        BuildIndex = buildIndex;
        Handle = handle;
    }

    public World World { get; }

    public string Name { get; }

    /// <summary>Index in the registered scene list; -1 for scenes that come from elsewhere.</summary>
    public int BuildIndex { get; }

    /// <summary>Unique per loaded scene instance.</summary>
    public int Handle { get; }

    public bool IsLoaded { get; internal set; }

    public int RootCount => RootList.Count;

    public GameObject[] GetRootGameObjects() => RootList.ToArray();

    public IReadOnlyList<GameObject> RootObjects => RootList;

    /// <summary>Creates an empty root object in this scene.</summary>
    public GameObject CreateObject(string name) => World.Scenes.CreateIn(this, name);

    internal void AddRoot(GameObject go)
    {
        go.SceneInternal = this;
        RootList.Add(go);
    }

    internal void RemoveRoot(GameObject go)
    {
        RootList.Remove(go);
        if (ReferenceEquals(go.SceneInternal, this)) go.SceneInternal = null;
    }

    public override string ToString() => $"Scene '{Name}' ({BuildIndex})";
}
