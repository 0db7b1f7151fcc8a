/*
 * Clones an inactive UI template, as a list of channels would, and checks that the clone works by
 * itself. Click, animator flag and collider are each exercised on the copy, and the template is
 * then checked for having stayed untouched where the two could share state.
 */
using System.Numerics;
using Zentrova.Engine.Animation;
using Zentrova.Engine.Objects;
using Zentrova.Engine.Physics;
using Zentrova.Engine.UI;

namespace Zentrova.Engine.Tests.UI;

public class TemplateCopyTests
{
    private sealed class Entry : Behaviour
    {
        public int Opened;
        public void Abrir() => Opened++;
    }

    [Fact]
    public void Copies_of_a_UI_template_have_their_own_listeners_animator_and_collider()
    {
        var s = new UiScene(540, 960);
        var template = s.Rect("PrefabCanal", size: new Vector2(300, 120));
        s.Add<Image>(template);
        var entry = s.Add<Entry>(template);
        var button = s.Add<Button>(template);
        // The listener is bound to the template's own Entry. Cloning has to rebind it to the Entry
        // of the copy, or the click below would count on the template.
        button.OnClick.AddListener(entry.Abrir);
        var animator = s.Add<Animator>(template);
        animator.Controller = AnimatorController.Build(c => c.Toggle("view", off => off.Scale(1f, 0.1f), on => on.Scale(2f, 0.1f)));
        s.Add<BoxCollider>(template).FitToRect = true;
        // An inactive template takes no clicks, and its copy starts inactive too, hence the
        // SetActive call after cloning.
        template.GameObject.SetActive(false);

        var root = s.Rect("RootCanales", size: new Vector2(1080, 1920));
        var copy = s.World.Instantiate(template.GameObject, root);
        copy.SetActive(true);
        var copyRt = (RectTransform)copy.Transform;
        copyRt.AnchoredPosition = new Vector2(0, 300);
        s.Player.Step();

        s.Click(UiScene.Centre(copyRt));
        Assert.Equal(0, entry.Opened);
        Assert.Equal(1, copy.GetComponent<Entry>()!.Opened);

        copy.GetComponent<Animator>()!.SetBool("view", true);
        // The tween lasts 0.1 s, so 0.2 s leaves time for the transition to finish.
        s.Player.RunFor(0.2f);
        Assert.Equal(new Vector3(2), copyRt.LocalScale);
        Assert.Equal(Vector3.One, template.LocalScale);

        Assert.Contains(copy.GetComponent<BoxCollider>()!, s.Ui.Physics.Colliders);
    }
}
