/*
 * Covers finding objects by name, path and type, and how activity, renaming, copying and
 * destruction change the results. Each test builds a small hierarchy in its own world and queries
 * it directly; no frames are stepped, so every change must be visible to the next lookup. Results
 * that hold several components are expected in hierarchy order, not in the order of creation.
 */
using Zentrova.Engine.Objects;
using Zentrova.Engine.Runtime;

namespace Zentrova.Engine.Tests.Objects;

public class LookupTests
{
    /// <summary>
    /// Has no behaviour of its own; it only gives the type lookups something that exists where a
    /// test put it.
    /// </summary>
    public sealed class Marker : Behaviour;

    private readonly World _world = new(new SimulatedClock());

    [Fact]
    public void Find_by_name_and_type_lookups_miss_inactive_objects_unless_asked()
    {
        var shown = _world.CreateObject("gameobjectroot");
        var hiddenParent = _world.CreateObject("Hidden");
        // Active itself but below a hidden parent, whereas ImageTarget further down is switched
        // off directly. Lookups must skip both kinds.
        var underHidden = _world.CreateObject("TransformIn", hiddenParent.Transform);
        underHidden.AddComponent<Marker>();
        hiddenParent.SetActive(false);
        var selfHidden = _world.CreateObject("ImageTarget");
        selfHidden.SetActive(false);

        Assert.Same(shown, _world.Find("gameobjectroot"));
        Assert.Null(_world.Find("TransformIn"));
        Assert.Null(_world.Find("ImageTarget"));
        Assert.Null(_world.Find("Hidden/TransformIn"));
        Assert.Null(_world.FindObjectOfType<Marker>());
        Assert.Empty(_world.FindObjectsOfType<Marker>());
        Assert.NotNull(_world.FindObjectOfType<Marker>(includeInactive: true));
        // Starting the search at the inactive object doesn't lift the filter; only includeInactive
        // does.
        Assert.Null(hiddenParent.GetComponentInChildren<Marker>());
        Assert.NotNull(hiddenParent.GetComponentInChildren<Marker>(includeInactive: true));

        // Activating the parent is enough, since TransformIn was never switched off itself.
        hiddenParent.SetActive(true);
        Assert.Same(underHidden, _world.Find("TransformIn"));
        Assert.Same(underHidden, _world.Find("Hidden/TransformIn"));
        Assert.NotNull(_world.FindObjectOfType<Marker>());
    }

    [Fact]
    public void Find_by_name_follows_renames_copies_and_destruction()
    {
        var first = _world.CreateObject("gameobjectroot");
        var second = _world.CreateObject("gameobjectroot");
        var child = _world.CreateObject("Hijo", second.Transform);
        // Cloned without a parent, so the copy isn't below second and outlives it.
        var copy = _world.Instantiate(child);

        // Two objects share the name; renaming one must leave the other reachable under it.
        first.Name = "viejo";
        Assert.Same(second, _world.Find("gameobjectroot"));
        Assert.Same(first, _world.Find("viejo"));
        // Takes effect within the call, unlike World.Destroy, which waits for a frame that this
        // world never runs.
        _world.DestroyImmediate(second);
        Assert.Null(_world.Find("gameobjectroot"));
        // The destroyed object's child went with it; its copy did not.
        Assert.Null(_world.Find("Hijo"));
        Assert.Same(copy, _world.Find("Hijo(Clone)"));
        copy.Name = "Hijo";
        Assert.Same(copy, _world.Find("Hijo"));

        first.Name = "gameobjectroot";
        Assert.Same(first, _world.Find("gameobjectroot"));
        Assert.Null(_world.Find("viejo"));
        // A null name is accepted and just takes the object out of lookups by its old name, which
        // is then free for late.
        copy.Name = null!;
        Assert.Null(_world.Find("Hijo"));
        var late = _world.CreateObject("Hijo", first.Transform);
        Assert.Same(late, _world.Find("Hijo"));
    }

    [Fact]
    public void Components_are_found_on_the_object_its_children_and_its_parents_by_class_or_interface()
    {
        var root = _world.CreateObject("Root");
        var mid = _world.CreateObject("Mid", root.Transform);
        var leafA = _world.CreateObject("LeafA", mid.Transform);
        var leafB = _world.CreateObject("LeafB", mid.Transform);
        var m1 = leafA.AddComponent<Marker>();
        var m2 = leafB.AddComponent<Marker>();
        // Added last on purpose: the root's marker must still come first in the results below.
        var rootMarker = root.AddComponent<Marker>();

        Assert.Same(rootMarker, root.GetComponentInChildren<Marker>());
        Assert.Same(m1, mid.GetComponentInChildren<Marker>());
        Assert.Equal(new[] { rootMarker, m1, m2 }, root.GetComponentsInChildren<Marker>());
        Assert.Same(m2, leafB.GetComponentInParent<Marker>()); // the object itself comes first
        Assert.Same(rootMarker, mid.GetComponentInParent<Marker>());
        Assert.Same(leafA.Transform, leafA.GetComponent<Transform>());
        Assert.Null(mid.GetComponent<Marker>());
        Assert.IsAssignableFrom<Behaviour>(leafA.GetComponent<Behaviour>());
        // Index 1 is m1 only in hierarchy order (rootMarker, m1, m2); by creation it would be m2.
        Assert.Same(m1, _world.FindObjectsOfType<Marker>()[1]);
    }

    [Fact]
    public void Instance_ids_are_unique_within_a_world()
    {
        // One set for objects, transforms and behaviours alike, so 150 ids must differ across
        // kinds too. HashSet.Add returns false on a repeat.
        var ids = new HashSet<int>();
        for (var i = 0; i < 50; i++)
        {
            var go = _world.CreateObject("o" + i);
            Assert.True(ids.Add(go.InstanceId));
            Assert.True(ids.Add(go.Transform.InstanceId));
            Assert.True(ids.Add(go.AddComponent<Marker>().InstanceId));
        }
    }
}
