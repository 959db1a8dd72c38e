/*
 * Checks how the input system routes taps, keys and typed text: which object under the pointer
 * gets a click, what blocks it, and how focus moves and decides where keys go. A test builds a few
 * objects in the scene, usually queues input on World.Input and then calls Flush, because queued
 * input takes effect as frames are stepped. Buttons from MakeButton add their name to a shared
 * list that is not cleared between taps, so later assertions include the earlier clicks.
 */
using Tivorra.Engine;

namespace Tivorra.Engine.Tests;

public class InputTests
{
    private readonly TestWorld _t = new(0.1f);
    private readonly List<string> _clicks = new();

    private Button MakeButton(string name, Vec2 at, ScreenObject? parent = null, Vec2? size = null)
    {
        // Positions are centres, and with a parent they count from its corner, not its middle.
        // Siblings created later lie on top of earlier ones.
        var o = (parent ?? _t.World.Scenes.SceneRoot).CreateChild(name, at, size ?? new Vec2(100, 60));
        var b = o.AddComponent<Button>();
        b.AddListener(() => _clicks.Add(name));
        return b;
    }

    /// <summary>
    /// The tests allow one frame per key press or typed string and at least two per tap.
    /// </summary>
    private void Flush(int frames = 3) { for (int i = 0; i < frames; i++) _t.Host.Step(); }

    [Fact]
    public void A_click_goes_to_the_topmost_tappable_button_under_the_pointer()
    {
        MakeButton("under", new Vec2(200, 200));
        var over = MakeButton("over", new Vec2(220, 200));
        // x = 210 lies in both buttons: under spans 150 to 250 and over 170 to 270.
        _t.World.Input.Tap(new Vec2(210, 200));
        Flush();
        Assert.Equal(new[] { "over" }, _clicks);

        over.GameObject.SetAsFirstSibling();
        _t.World.Input.Tap(new Vec2(210, 200));
        Flush();
        Assert.Equal(new[] { "over", "under" }, _clicks);
    }

    [Fact]
    public void A_button_that_is_not_tappable_blocks_what_lies_under_it_while_a_disabled_one_lets_the_click_through()
    {
        MakeButton("under", new Vec2(200, 200));
        var over = MakeButton("over", new Vec2(200, 200));
        over.Interactable = false;
        _t.World.Input.Tap(new Vec2(200, 200));
        Flush();
        Assert.Empty(_clicks);

        over.Interactable = true;
        // Interactable false keeps the button in the hit test, where it swallows the tap; a
        // disabled component drops out of it.
        over.Enabled = false;
        _t.World.Input.Tap(new Vec2(200, 200));
        Flush();
        Assert.Equal(new[] { "under" }, _clicks);
    }

    [Fact]
    public void A_press_that_slides_off_the_button_before_the_release_is_no_click()
    {
        MakeButton("b", new Vec2(200, 200));
        // Fed to the host frame by frame instead of through Tap, to put press and release in
        // different places; the release at 600 is far outside the button's 150 to 250.
        _t.Host.Step(null, new InputFrame { Pointer = new Vec2(200, 200), PointerPressed = true });
        _t.Host.Step(null, new InputFrame { Pointer = new Vec2(600, 600), PointerReleased = true });
        Assert.Empty(_clicks);
    }

    [Fact]
    public void A_panel_blocks_taps_only_when_marked_to()
    {
        MakeButton("under", new Vec2(200, 200));
        var cover = _t.World.Scenes.SceneRoot.CreateChild("cover", new Vec2(200, 200), new Vec2(300, 300));
        cover.AddComponent<Panel>();
        _t.World.Input.Tap(new Vec2(200, 200));
        Flush();
        Assert.Equal(new[] { "under" }, _clicks);

        cover.AddComponent<BlocksTaps>();
        _t.World.Input.Tap(new Vec2(200, 200));
        Flush();
        Assert.Single(_clicks);
    }

    [Fact]
    public void An_active_modal_layer_keeps_clicks_and_focus_to_itself()
    {
        MakeButton("behind", new Vec2(100, 100));
        var modal = _t.World.Scenes.SceneRoot.CreateChild("modal", new Vec2(640, 360), new Vec2(400, 300));
        modal.AddComponent<ModalLayer>();
        var ok = MakeButton("ok", new Vec2(200, 150), modal);

        // This point is outside the modal, which spans 440 to 840 by 210 to 510, so the click is
        // stopped by the layer being active and not by its area.
        _t.World.Input.Tap(new Vec2(100, 100));
        Flush();
        Assert.Empty(_clicks);
        Assert.Equal(new[] { ok }, _t.World.Input.FocusOrder());

        modal.SetActive(false);
        _t.World.Input.Tap(new Vec2(100, 100));
        Flush();
        Assert.Equal(new[] { "behind" }, _clicks);
    }

    [Fact]
    public void A_child_clipped_away_by_its_parent_is_not_hit()
    {
        var frame = _t.World.Scenes.SceneRoot.CreateChild("frame", new Vec2(200, 200), new Vec2(100, 100));
        frame.ClipChildren = true;
        MakeButton("outside", new Vec2(90, 50), frame, new Vec2(80, 80));
        // The frame spans 150 to 250, and the button, centred at 150 + 90 = 240, spans 200 to 280.
        // A tap at 265 is on the button but in its clipped part; 225 lies inside both.
        _t.World.Input.Tap(new Vec2(265, 200));
        Flush();
        Assert.Empty(_clicks);
        _t.World.Input.Tap(new Vec2(225, 200));
        Flush();
        Assert.Equal(new[] { "outside" }, _clicks);
    }

    [Fact]
    public void Tab_moves_the_focus_in_drawing_order_skipping_untappable_buttons_and_Enter_or_Space_activates_it()
    {
        var a = MakeButton("a", new Vec2(100, 100));
        var off = MakeButton("off", new Vec2(100, 200));
        off.Interactable = false;
        var b = MakeButton("b", new Vec2(100, 300));
        var c = MakeButton("c", new Vec2(100, 400));
        var input = _t.World.Input;

        input.Press(Key.Tab); Flush(1);
        Assert.Same(a, input.Focused);
        input.Press(Key.Tab); Flush(1);
        Assert.Same(b, input.Focused);
        input.Press(Key.Tab, shift: true); Flush(1);
        Assert.Same(a, input.Focused);
        // Going back from the first button wraps round to the last, and Tab from there wraps to
        // the first.
        input.Press(Key.Tab, shift: true); Flush(1);
        Assert.Same(c, input.Focused);
        input.Press(Key.Tab); Flush(1);
        Assert.Same(a, input.Focused);

        input.Press(Key.Enter); Flush(1);
        // Tab moves on to b and Space clicks it; two queued keys need two frames.
        input.Press(Key.Tab); input.Press(Key.Space); Flush(2);
        Assert.Equal(new[] { "a", "b" }, _clicks);
    }

    [Fact]
    public void Typed_text_goes_to_the_focused_input_only_and_Enter_submits_it()
    {
        var nameObj = _t.World.Scenes.SceneRoot.CreateChild("name", new Vec2(300, 100), new Vec2(200, 40));
        var name = nameObj.AddComponent<TextInput>();
        var other = _t.World.Scenes.SceneRoot.CreateChild("other", new Vec2(300, 300), new Vec2(200, 40)).AddComponent<TextInput>();
        string? submitted = null;
        name.Submitted += s => submitted = s;
        var input = _t.World.Input;

        // No input has the focus yet, so the text is dropped, not held for later.
        input.Type("lost"); Flush(1);
        Assert.Equal("", name.Text);

        input.Tap(nameObj); Flush(2);
        Assert.True(name.Focused);
        // The control character is filtered out, giving Anne; Backspace leaves Ann, and the last a
        // makes Anna.
        input.Type("Ann\u0007e"); input.Press(Key.Backspace); input.Type("a"); input.Press(Key.Enter);
        Flush(4);

        Assert.Equal("Anna", name.Text);
        Assert.Equal("Anna", submitted);
        Assert.Equal("", other.Text);
    }

    [Fact]
    public void Escape_first_leaves_a_focused_input_and_otherwise_raises_BackPressed()
    {
        var field = _t.World.Scenes.SceneRoot.CreateChild("field", new Vec2(300, 100), new Vec2(200, 40)).AddComponent<TextInput>();
        int backs = 0;
        _t.World.Input.BackPressed += () => backs++;
        _t.World.Input.Focus(field);

        _t.World.Input.Press(Key.Escape); Flush(1);
        Assert.Equal(0, backs);
        Assert.Null(_t.World.Input.Focused);
        _t.World.Input.Press(Key.Escape); Flush(1);
        Assert.Equal(1, backs);
    }

    [Fact]
    public void Clicking_a_button_takes_the_focus_away_from_an_input()
    {
        var field = _t.World.Scenes.SceneRoot.CreateChild("field", new Vec2(300, 100), new Vec2(200, 40)).AddComponent<TextInput>();
        MakeButton("b", new Vec2(600, 400));
        _t.World.Input.Focus(field);
        _t.World.Input.Tap(new Vec2(600, 400)); Flush();
        // The tap has moved the focus off field, so x does not reach it.
        _t.World.Input.Type("x"); Flush(1);
        Assert.Equal("", field.Text);
        Assert.Equal(new[] { "b" }, _clicks);
    }
}
