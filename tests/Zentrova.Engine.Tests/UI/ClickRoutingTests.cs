/*
 * Checks which button receives a click when elements overlap, and what makes a click pass through,
 * get swallowed or not count. Setup stacks a small front button on a larger back one and records
 * each click by name in Clicks, so the tests assert on both the receiver and the order. Pointer
 * input is queued on the scene's Input and takes effect when the Player steps.
 */
using System.Numerics;
using Zentrova.Engine.UI;

namespace Zentrova.Engine.Tests.UI;

public class ClickRoutingTests
{
    private sealed class Setup
    {
        public readonly UiScene Scene = new();
        public readonly Button Back;
        public readonly Button Front;
        public readonly List<string> Clicks = new();

        /// <summary>
        /// Front is added after Back under the same parent, so it lies on top. Both are centred,
        /// which leaves a ring between 150 and 300 units from the centre where only Back can be
        /// hit.
        /// </summary>
        public Setup()
        {
            var back = Scene.Rect("Back", size: new Vector2(600, 600));
            Scene.Add<Image>(back);
            Back = Scene.Add<Button>(back);
            var front = Scene.Rect("Front", size: new Vector2(300, 300));
            Scene.Add<Image>(front);
            Front = Scene.Add<Button>(front);
            Back.OnClick.AddListener(() => Clicks.Add("back"));
            Front.OnClick.AddListener(() => Clicks.Add("front"));
            Scene.Player.Step();
        }

        public Vector2 Centre => UiScene.Centre(Front.GetComponent<RectTransform>()!);
    }

    [Fact]
    public void A_click_reaches_only_the_topmost_element()
    {
        var s = new Setup();
        s.Scene.Click(s.Centre);
        Assert.Equal(["front"], s.Clicks);

        // Outside the front button but inside the back one.
        s.Scene.Click(s.Centre + new Vector2(250 * s.Scene.Canvas.ScaleFactor, 0));
        Assert.Equal(["front", "back"], s.Clicks);
    }

    /// <summary>
    /// The second value is the expected click log, joined by commas. "back" means the ray passed
    /// through Front; an empty string means Front still caught the ray but raised no click, so Back
    /// got nothing either.
    /// </summary>
    public static TheoryData<string, string> Blockers => new()
    {
        { "group blocks nothing", "back" },
        { "not a raycast target", "back" },
        { "group not interactable", "" },
        { "button not interactable", "" },
    };

    [Theory]
    [MemberData(nameof(Blockers))]
    public void What_lets_a_click_through_and_what_swallows_it(string change, string expected)
    {
        var s = new Setup();
        var front = s.Front.GameObject;
        // The names must match the Blockers rows. An unmatched name changes nothing, the click
        // lands on Front and the row fails.
        switch (change)
        {
            case "group blocks nothing": front.AddComponent<CanvasGroup>().BlocksRaycasts = false; break;
            case "not a raycast target": front.GetComponent<Image>()!.RaycastTarget = false; break;
            case "group not interactable": front.AddComponent<CanvasGroup>().Interactable = false; break;
            case "button not interactable": s.Front.Interactable = false; break;
        }
        s.Scene.Click(s.Centre);
        Assert.Equal(expected, string.Join(",", s.Clicks));
    }

    [Fact]
    public void A_blocking_panel_stops_clicks_until_its_group_lets_them_through()
    {
        var s = new Setup();
        var blocker = s.Scene.Rect("PanelBloqueo", size: new Vector2(2000, 3000));
        // A fully transparent image still catches rays, so the panel blocks without being visible.
        s.Scene.Add<Image>(blocker).Color = Zentrova.Engine.Mathematics.Color.Clear;
        var group = s.Scene.Add<CanvasGroup>(blocker);
        s.Scene.Player.Step();

        s.Scene.Click(s.Centre);
        Assert.Empty(s.Clicks);

        group.BlocksRaycasts = false;
        s.Scene.Click(s.Centre);
        Assert.Equal(["front"], s.Clicks);
    }

    [Fact]
    public void Releasing_elsewhere_or_dragging_is_not_a_click()
    {
        var s = new Setup();
        var input = s.Scene.Input;
        input.PressMouse(s.Centre);
        s.Scene.Player.Step();
        // Back covers x 240 to 840 and y 660 to 1260, so (5, 5) is outside both buttons. Press,
        // move and release each get their own frame.
        input.MoveMouse(new Vector2(5, 5));
        s.Scene.Player.Step();
        input.ReleaseMouse();
        s.Scene.Player.Step();
        Assert.Empty(s.Clicks);
    }

    [Fact]
    public void Two_fingers_press_two_buttons_independently()
    {
        var s = new Setup();
        var input = s.Scene.Input;
        var backPoint = s.Centre + new Vector2(250 * s.Scene.Canvas.ScaleFactor, 0);
        input.TouchDown(0, s.Centre);
        input.TouchDown(1, backPoint);
        s.Scene.Player.Step();
        // The second finger lifts first, so "back" is logged before "front". This holds only if
        // each touch id remembers its own pressed button.
        input.TouchUp(1, backPoint);
        s.Scene.Player.Step();
        Assert.Equal(["back"], s.Clicks);
        input.TouchUp(0, s.Centre);
        s.Scene.Player.Step();
        Assert.Equal(["back", "front"], s.Clicks);
    }
}
