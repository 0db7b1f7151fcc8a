/*
 * Checks what Instantiate copies, shares, remaps or resets. Card holds one member for each copying
 * rule, and the large test fills a template with values, clones it under a shifted parent and
 * compares member by member. References to objects inside the cloned tree must lead to their
 * copies, while references to outside objects stay as they are. The second test clones through a
 * component and steps a player to see that the copy really runs.
 */
using System.Numerics;
using Zentrova.Engine.Objects;
using Zentrova.Engine.Runtime;

namespace Zentrova.Engine.Tests.Objects;

public class InstantiateTests
{
    public sealed class Settings
    {
        public string Title = "";
    }

    /// <summary>
    /// Implementing ICopyOnInstantiate lets a plain object supply its own copy; without it the
    /// instance would be shared between template and copy, as Settings is.
    /// </summary>
    public sealed class ListenerList : ICopyOnInstantiate
    {
        public readonly List<string> Names = [];
        /// <summary>
        /// Fills a fresh list, so names added to one instance later don't show up in the other. The
        /// context goes unused because strings hold no references to remap.
        /// </summary>
        public object CopyForInstance(CloneContext context)
        {
            var copy = new ListenerList();
            copy.Names.AddRange(Names);
            return copy;
        }
    }

    public sealed class Card : Behaviour, ICloneableComponent
    {
        public string Title = "";
        public int Count;
        public Vector3 Offset;
        public GameObject? Icon;                 // inside the tree
        public Card? Sibling;                    // inside the tree
        public Transform? Anchor;                // outside the tree
        public Settings Shared = new();          // plain object: shared
        public List<GameObject> Items = [];      // own list, entries remapped
        public Card?[] Links = [];               // own array, entries remapped
        public ListenerList Listeners = new();   // copies itself
        public Action? Callback;                 // delegates are not copied
        [NotCopied] public int Cache;
        /// <summary>
        /// The field: target puts the attribute on the property's backing field. The copy then
        /// keeps the initializer's "fresh" instead of the template's value.
        /// </summary>
        [field: NotCopied] public string Runtime { get; set; } = "fresh";
        public string Label { get; set; } = "";
        public bool AwakeSawCompleteCopy;
        public Component? HookOriginal;

        /// <summary>
        /// Runs on the template too, where Icon is still null and the result is true. The copy's
        /// own Awake overwrites the copied flag, and with an Icon set it demands that the icon
        /// already hangs under a parent.
        /// </summary>
        protected override void Awake() => AwakeSawCompleteCopy = Icon is null || Icon.Transform.Parent is not null;

        /// <summary>
        /// Called on the copy with the template's component as original, which the test later
        /// compares with card.
        /// </summary>
        public void OnInstantiated(Component original, CloneContext context) => HookOriginal = original;
    }

    private readonly World _world = new(new SimulatedClock());

    [Fact]
    public void Copies_the_tree_deeply_and_points_inner_references_at_the_copies()
    {
        // Stands outside the template's tree, so the copy must refer to this same transform.
        var anchor = _world.CreateObject("Anchor").Transform;
        var template = _world.CreateObject("Template");
        template.Layer = 5;
        template.Tag = "Card";
        template.Transform.LocalPosition = new Vector3(1, 2, 3);
        var icon = _world.CreateObject("Icon", template.Transform);
        icon.Transform.LocalScale = new Vector3(2, 2, 2);
        var back = _world.CreateObject("Back", template.Transform);
        // Inactive before its Card is added, which lets the test see that the copied child keeps
        // its own inactive state.
        back.SetActive(false);
        var card = template.AddComponent<Card>();
        var backCard = back.AddComponent<Card>();
        backCard.Enabled = false;
        card.Title = "Canal";
        card.Count = 7;
        card.Offset = new Vector3(0, 1, 0);
        card.Icon = icon;
        card.Sibling = backCard;
        card.Anchor = anchor;
        // Mixes two inner objects with an outer one: the copied list must hold copyIcon, copyBack
        // and the same anchor object, in that order.
        card.Items = [icon, back, anchor.GameObject];
        card.Links = [backCard, null];
        card.Listeners.Names.Add("OnClick");
        card.Callback = () => { };
        card.Cache = 42;
        card.Runtime = "changed";
        card.Label = "label";

        var parent = _world.CreateObject("Parent").Transform;
        // The offset tells local from world placement: keeping the world position would give the
        // copy a local x of 1 - 100 = -99, while the test expects 1.
        parent.Position = new Vector3(100, 0, 0);
        var copy = _world.Instantiate(template, parent);

        Assert.Equal("Template(Clone)", copy.Name);
        Assert.Same(parent, copy.Transform.Parent);
        Assert.Equal(new Vector3(1, 2, 3), copy.Transform.LocalPosition); // local placement kept under the new parent
        Assert.Equal(5, copy.Layer);
        Assert.Equal("Card", copy.Tag);
        Assert.Equal(2, copy.Transform.ChildCount);
        var copyIcon = copy.Transform.Find("Icon")!.GameObject;
        var copyBack = copy.Transform.Find("Back")!.GameObject;
        Assert.NotSame(icon, copyIcon);
        Assert.Equal(new Vector3(2, 2, 2), copyIcon.Transform.LocalScale);
        Assert.False(copyBack.ActiveSelf);

        var c = copy.GetComponent<Card>()!;
        Assert.NotSame(card, c);
        Assert.Equal("Canal", c.Title);
        Assert.Equal(7, c.Count);
        Assert.Equal(new Vector3(0, 1, 0), c.Offset);
        Assert.Equal("label", c.Label);
        Assert.Same(copyIcon, c.Icon);
        Assert.Same(copyBack.GetComponent<Card>(), c.Sibling);
        Assert.False(c.Sibling!.Enabled);
        Assert.Same(anchor, c.Anchor);
        Assert.Same(card.Shared, c.Shared);
        Assert.NotSame(card.Items, c.Items);
        Assert.Equal(new[] { copyIcon, copyBack, anchor.GameObject }, c.Items);
        Assert.NotSame(card.Links, c.Links);
        Assert.Same(c.Sibling, c.Links[0]);
        Assert.Null(c.Links[1]);
        Assert.NotSame(card.Listeners, c.Listeners);
        Assert.Equal(new[] { "OnClick" }, c.Listeners.Names);
        Assert.Null(c.Callback);
        // The template holds 42 here; the copy has the int default because the field is excluded
        // from copying.
        Assert.Equal(0, c.Cache);
        Assert.Equal("fresh", c.Runtime);
        Assert.Same(card, c.HookOriginal);
        Assert.True(c.AwakeSawCompleteCopy);

        // The template is untouched.
        Assert.Same(icon, card.Icon);
        Assert.Equal("Template", template.Name);
    }

    [Fact]
    public void Instantiating_a_component_returns_the_matching_component_of_the_copy_which_then_runs()
    {
        // Frames are needed here, so a player drives the world in place of the bare world used
        // above.
        var player = new HeadlessPlayer();
        var template = player.World.CreateObject("Row");
        var recorder = template.AddComponent<StepRecorder>();
        template.SetActive(false); // templates usually sit hidden in the scene
        // The copy takes over the template's inactive state, so its Awake waits until
        // SetActive(true) below.
        var copy = player.World.Instantiate(recorder);
        Assert.NotSame(recorder, copy);
        Assert.Same(copy.GameObject.GetComponent<StepRecorder>(), copy);

        var journal = new List<string>();
        // Registered only now, so whatever the template's recorder noted when it was added and
        // hidden had no list to go to. The journal therefore holds the copy's steps alone.
        player.World.Services.Register(journal);
        copy.GameObject.SetActive(true);
        player.Step();
        // The hidden template itself never runs; the first frame has no fixed step at 0.02 s.
        Assert.Equal(new[] { "Row(Clone):Awake", "Row(Clone):OnEnable", "Row(Clone):Start", "Row(Clone):Update", "Row(Clone):LateUpdate" }, journal);
    }
}
