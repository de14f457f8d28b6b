/*
 * Checks which element gets pointer events when boxes overlap, nest, hide or share the screen
 * between fingers. Each test builds canvases through UiFixture, puts a Recorder or a listener on
 * the elements, moves the mouse or fingers, and compares what arrived. A Recorder joins its events
 * into one string, so their order is tested along with their kind. Each mouse or finger call steps
 * the host once, so one call is one frame of input.
 */
using System.Numerics;
using CityDrive.Engine;

namespace CityDrive.Tests.UI;

public class UiSystemTests
{
    /// <summary>
    /// Visible leaves the front box in play. The other values each take it out by a different
    /// route: its own object, its parent, the raycast flag, the image component or the whole
    /// canvas.
    /// </summary>
    public enum Cover { Visible, Hidden, ParentHidden, NotRaycastTarget, GraphicDisabled, CanvasHidden }

    /// <summary>Two overlapping boxes; the front one in various states decides who gets the press.</summary>
    [Theory]
    [InlineData(Cover.Visible, "front")]
    [InlineData(Cover.Hidden, "back")]
    [InlineData(Cover.ParentHidden, "back")]
    [InlineData(Cover.NotRaycastTarget, "back")]
    [InlineData(Cover.GraphicDisabled, "back")]
    [InlineData(Cover.CanvasHidden, "back")]
    public void Press_reaches_the_topmost_visible_element_only(Cover cover, string expected)
    {
        var f = new UiFixture();
        var lower = f.Canvas();
        var back = UiFixture.Box("back", lower, 100, 100, 200, 200);
        var backRec = UiFixture.Record(back);

        // Only the hidden-canvas case needs a second canvas, because hiding a shared one would
        // take the back box with it. In the other cases both boxes share a canvas and the front
        // one is on top because it was added later.
        var upper = cover == Cover.CanvasHidden ? f.Canvas(sortOrder: 5) : lower;
        var group = new SceneObject("group", upper.Transform);
        var front = UiFixture.Box("front", group, 150, 150, 200, 200);
        var frontRec = UiFixture.Record(front);
        switch (cover)
        {
            case Cover.Hidden: front.SetActive(false); break;
            case Cover.ParentHidden: group.SetActive(false); break;
            case Cover.NotRaycastTarget: front.GetComponent<Image>()!.RaycastTarget = false; break;
            case Cover.GraphicDisabled: front.GetComponent<Image>()!.Enabled = false; break;
            case Cover.CanvasHidden: upper.SetActive(false); break;
        }

        // The point lies in both boxes, which cover 100 to 300 and 150 to 350 on each axis.
        f.MouseDown(200, 200);
        f.MouseUp();

        var winner = expected == "front" ? frontRec : backRec;
        var loser = expected == "front" ? backRec : frontRec;
        // The exit follows the click in the release frame, although the pointer has not moved.
        Assert.Equal("enter down up click exit", winner.Joined);
        Assert.Empty(loser.Log);
    }

    [Fact]
    public void Higher_sort_order_canvas_wins_over_one_made_later()
    {
        var f = new UiFixture();
        // This canvas is made first, so if the order of creation decided, the later one would win
        // the press.
        var top = f.Canvas(sortOrder: 10);
        var topRec = UiFixture.Record(UiFixture.Box("top", top, 0, 0, 300, 300));
        var later = f.Canvas(sortOrder: 0);
        var laterRec = UiFixture.Record(UiFixture.Box("later", later, 0, 0, 300, 300));

        f.MouseDown(50, 50);

        Assert.Equal("enter down", topRec.Joined);
        Assert.Empty(laterRec.Log);
    }

    [Fact]
    public void Full_window_overlay_blocks_everything_under_it()
    {
        var f = new UiFixture();
        var hud = f.Canvas();
        var button = UiFixture.Box("Play", hud, 100, 100, 200, 80).AddComponent<Button>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        var overlay = f.Canvas(sortOrder: 1000);
        // The overlay has an image but no handler, and it must still swallow the press instead of
        // letting it fall through to the button.
        new SceneObject("ad", overlay.Transform).AddComponent<UiRect>(r => r.Stretch()).SceneObject.AddComponent<Image>();

        f.MouseDown(150, 130);
        f.MouseUp();
        Assert.Equal(0, clicks);

        // With the overlay gone the same press counts, which shows that the overlay alone had held
        // it back.
        overlay.SetActive(false);
        f.MouseDown(150, 130);
        f.MouseUp();
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Events_go_to_the_nearest_handler_above_a_child_without()
    {
        var f = new UiFixture();
        var canvas = f.Canvas();
        var button = UiFixture.Box("button", canvas, 0, 0, 200, 200);
        var rec = UiFixture.Record(button);
        UiFixture.Box("icon", button, 50, 50, 100, 100); // catches the pointer, handles nothing

        f.MouseDown(100, 100);

        // The press hits the icon, which covers 50 to 150, and travels up to its parent, the first
        // object with a handler. The button also counts as the pressed element.
        Assert.Equal("enter down", rec.Joined);
        Assert.True(UiSystem.IsPressed(button));
    }

    [Fact]
    public void Drag_stays_with_the_pressed_element_after_the_pointer_leaves_it()
    {
        var f = new UiFixture();
        var canvas = f.Canvas();
        var pedal = UiFixture.Record(UiFixture.Box("pedal", canvas, 0, 0, 100, 100));
        var other = UiFixture.Record(UiFixture.Box("other", canvas, 300, 0, 100, 100));

        f.MouseDown(50, 50);
        f.MouseMove(80, 50);   // still on the pedal
        f.MouseMove(350, 50);  // now over the other element
        f.MouseMove(360, 50);
        f.MouseUp();

        // Frame by frame: the press gives enter and down, the move to 80 a drag, the move to 350 a
        // drag and then the exit, the move to 360 a drag, and the release an up. There is no
        // click, because the release is not over the pedal.
        Assert.Equal("enter down drag drag exit drag up", pedal.Joined);
        // The other element sees the finger pass (enter/exit) but neither drag, up nor a click.
        Assert.Equal("enter exit", other.Joined);
        // The last event is the up, so the second from the end is the final drag, from 350 to 360.
        // Delta is in screen pixels, hence the scale factor.
        Assert.Equal(new Vector2(10, 0) * Canvas.ScaleFactor, pedal.Events[^2].Delta);
    }

    [Fact]
    public void Element_hidden_while_held_gets_no_further_events()
    {
        var f = new UiFixture();
        var canvas = f.Canvas();
        var set = new SceneObject("arrows", canvas.Transform);
        var gas = UiFixture.Box("gas", set, 0, 0, 100, 100);
        var rec = UiFixture.Record(gas);

        f.MouseDown(50, 50);
        // The parent is hidden while the button is still held. The element then gets no drag or
        // up, and no exit either, so a handler cannot count on an up to follow each down.
        set.SetActive(false);
        f.MouseMove(60, 50);
        f.MouseUp();

        Assert.Equal("enter down", rec.Joined);
    }

    [Fact]
    public void Several_fingers_press_several_elements_at_once()
    {
        var f = new UiFixture();
        var canvas = f.Canvas();
        var left = UiFixture.Box("left", canvas, 0, 0, 100, 100);
        var gas = UiFixture.Box("gas", canvas, 1000, 0, 100, 100);
        var leftRec = UiFixture.Record(left);
        var gasRec = UiFixture.Record(gas);

        // The ids 3 and 7 are neither list positions nor consecutive, so a finger has to be
        // tracked by its id.
        f.Fingers((3, 50, 50));
        f.Fingers((3, 50, 50), (7, 1050, 50));
        Assert.True(UiSystem.IsPressed(left));
        Assert.True(UiSystem.IsPressed(gas));

        // Each call passes the full set of touching fingers, and an id that is missing has lifted.
        // Finger 7 moves to the first place in the list and must still hold its own element.
        f.Fingers((7, 1050, 50));   // finger 3 lifts
        Assert.False(UiSystem.IsPressed(left));
        Assert.True(UiSystem.IsPressed(gas));
        Assert.Equal("enter down up click exit", leftRec.Joined);
        Assert.Equal("enter down", gasRec.Joined);
        Assert.Equal(7, gasRec.Events[1].PointerId);
    }

    [Fact]
    public void Click_needs_down_and_up_on_the_same_element_and_an_interactable_button()
    {
        var f = new UiFixture();
        var canvas = f.Canvas();
        var button = UiFixture.Box("b", canvas, 0, 0, 100, 100).AddComponent<Button>();
        UiFixture.Box("elsewhere", canvas, 500, 0, 100, 100);
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        f.MouseDown(50, 50); f.MouseUp();
        Assert.Equal(1, clicks);

        // The press starts on the button but ends over the other box, so the count stays at 1.
        f.MouseDown(50, 50); f.MouseMove(550, 50); f.MouseUp();
        Assert.Equal(1, clicks);

        // Press and release both land on the button now, so only the switched-off flag can stop
        // the click.
        button.Interactable = false;
        f.MouseDown(50, 50); f.MouseUp();
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Toggle_flips_on_click_and_set_without_notify_stays_quiet()
    {
        var f = new UiFixture();
        var canvas = f.Canvas();
        var o = new SceneObject("shadows", canvas.Transform);
        o.AddComponent<UiRect>(r => { r.Anchor(0, 0); r.Size = new Vector2(120, 50); });
        var toggle = o.AddComponent<Toggle>();
        var seen = new List<bool>();
        toggle.OnValueChanged.AddListener(seen.Add);

        // The toggle starts off, so this click reports true. The quiet reset below adds nothing to
        // the list, and the second click reports true again. Without the reset it would have
        // reported false.
        f.MouseDown(30, 25); f.MouseUp();
        toggle.SetIsOnWithoutNotify(false);
        f.MouseDown(30, 25); f.MouseUp();

        Assert.Equal(new[] { true, true }, seen);
        Assert.True(toggle.IsOn);
    }
}
