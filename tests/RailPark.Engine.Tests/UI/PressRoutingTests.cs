/*
 * Checks which object a press on the screen reaches, and what buttons, toggles and the board
 * behind the UI make of it. Scenes are built in the callback of UiTestKit.Build, then presses are
 * sent as whole clicks, as single frames with down, held and up, or through the host. Click
 * counters, listeners and a board probe record where they arrive, and their counts run on through
 * a test, so later numbers include earlier presses. Some tests also look at the draw list, because
 * what is pressed should agree with what is seen.
 */
using System.Numerics;
using RailPark.Engine.Core;
using RailPark.Engine.Rendering;
using RailPark.Engine.UI;

namespace RailPark.Engine.Tests.UI;

public sealed class PressRoutingTests
{
    /// <summary>
    /// The middle of the canvas, where an element placed at Vector2.Zero sits.
    /// </summary>
    private static readonly Vector2 Centre = new(540, 960);

    [Theory]
    [InlineData(0, 5, "High")]
    [InlineData(5, 0, "Low")]
    [InlineData(3, 3, "High")] // equal orders: the canvas enabled later is on top
    public void The_canvas_with_the_higher_sorting_order_takes_the_press(int lowOrder, int highOrder, string expected)
    {
        var clicks = new Dictionary<string, int> { ["Low"] = 0, ["High"] = 0 };
        using var kit = UiTestKit.Build(scene =>
        {
            // Low is always created first, so with equal orders High is the canvas enabled later.
            // Both buttons cover the same spot, and only the order of their canvases can decide.
            foreach (var (name, order) in new[] { ("Low", lowOrder), ("High", highOrder) })
            {
                var canvas = UiFactory.CreateCanvas(scene, name, order);
                var b = UiFactory.CreateButton(canvas.Transform, name + "Button", Vector2.Zero, new Vector2(300, 200), Color.White);
                b.OnClick.AddListener(() => clicks[name]++);
            }
        });

        kit.Click(Centre);
        Assert.Equal(1, clicks[expected]);
        // With the check above, this shows that the other button got nothing: one press goes to
        // one button.
        Assert.Equal(1, clicks["Low"] + clicks["High"]);

        // The draw order agrees: the canvas that takes the press is drawn last.
        var last = kit.Ui.BuildDrawList().Commands[^1];
        // The buttons have no label, so the last command comes from a button's own image.
        Assert.Equal(expected + "Button", ((Image)last.Source!).GameObject.Name);
    }

    [Fact]
    public void Within_a_canvas_children_and_later_siblings_are_hit_first()
    {
        GameObject? back = null;
        GameObject? front = null;
        GameObject? child = null;
        using var kit = UiTestKit.Build(scene =>
        {
            var canvas = UiFactory.CreateCanvas(scene, "Canvas");
            // Back covers x 240 to 840 and y 660 to 1260. BackChild covers x 290 to 390 inside it,
            // and Front, a later sibling, covers x 540 to 740 and y 860 to 1060.
            back = UiFactory.CreateImage(canvas.Transform, "Back", Vector2.Zero, new Vector2(600, 600), UiAssert.Grey).GameObject;
            child = UiFactory.CreateImage(back.Transform, "BackChild", new Vector2(-200, 0), new Vector2(100, 100), Color.Red).GameObject;
            front = UiFactory.CreateImage(canvas.Transform, "Front", new Vector2(100, 0), new Vector2(200, 200), Color.Blue).GameObject;
        });

        Assert.Same(front, kit.Ui.Raycast(new Vector2(640, 960)));
        Assert.Same(child, kit.Ui.Raycast(new Vector2(340, 960)));
        // This point is 100 units above Front and to the right of BackChild, so Back is the one
        // left to hit.
        Assert.Same(back, kit.Ui.Raycast(new Vector2(540, 760)));
        // A point that no element covers gives null, even though the canvas is there.
        Assert.Null(kit.Ui.Raycast(new Vector2(100, 100)));
    }

    [Fact]
    public void A_press_on_a_panel_does_not_reach_the_board_and_a_press_on_empty_canvas_does()
    {
        BoardProbe? probe = null;
        Image? label = null;
        using var kit = UiTestKit.Build(scene =>
        {
            probe = scene.CreateRoot("Board").AddComponent<BoardProbe>();
            var canvas = UiFactory.CreateCanvas(scene, "Canvas");
            // The panel has no button or other handler. Its image alone is enough to keep a press
            // from the board.
            UiFactory.CreateImage(canvas.Transform, "Panel", Vector2.Zero, new Vector2(600, 400), UiAssert.Grey, cornerRadius: 30);
            label = UiFactory.CreateImage(canvas.Transform, "Decoration", new Vector2(0, 600), new Vector2(600, 200), Color.White);
            label.RaycastTarget = false;
        });

        kit.Click(Centre);
        Assert.Equal(0, probe!.BoardPresses);

        // The panel spans y 760 to 1160, so y = 300 is over the canvas but over none of its
        // pictures.
        kit.Click(new Vector2(540, 300));
        Assert.Equal(1, probe.BoardPresses);

        // A picture that is not a press target lets the press through.
        kit.Click(new Vector2(540, 1560));
        Assert.Equal(2, probe.BoardPresses);

        // So does a panel that is hidden or whose image is switched off.
        label!.RaycastTarget = true;
        // RaycastTarget is back on, so the switched-off image is the only reason left for the
        // press to pass.
        label.Enabled = false;
        kit.Click(new Vector2(540, 1560));
        Assert.Equal(3, probe.BoardPresses);
    }

    [Fact]
    public void A_click_is_a_press_that_goes_down_and_up_on_the_same_button()
    {
        Button? a = null;
        Button? b = null;
        using var kit = UiTestKit.Build(scene =>
        {
            var canvas = UiFactory.CreateCanvas(scene, "Canvas");
            // A covers x 190 to 490 and B x 590 to 890, so a press at one centre cannot touch the
            // other button.
            a = UiFactory.CreateButton(canvas.Transform, "A", new Vector2(-200, 0), new Vector2(300, 150), Color.White);
            b = UiFactory.CreateButton(canvas.Transform, "B", new Vector2(200, 0), new Vector2(300, 150), Color.White);
        });
        var ca = new ClickCounter(a!);
        var cb = new ClickCounter(b!);
        var onA = a!.GetComponent<RectTransform>()!.CanvasCenter;
        var onB = b!.GetComponent<RectTransform>()!.CanvasCenter;

        // Down and up on separate frames.
        kit.Frame(onA, down: true, held: true);
        // Going down only changes the state to Pressed; the click is counted when the press comes
        // up.
        Assert.Equal(0, ca.Count);
        Assert.Equal(SelectionState.Pressed, a.State);
        kit.Frame(onA, held: true);
        kit.Frame(onA, up: true);
        Assert.Equal(1, ca.Count);

        // Down and up within one frame.
        kit.Frame(onA, down: true, up: true);
        // With down and up reported in the same frame there is no held frame in between, and the
        // click must not be lost.
        Assert.Equal(2, ca.Count);

        // Down on one button, up on the other: neither clicks.
        kit.Frame(onA, down: true, held: true);
        // The release lands on B, which never saw the press go down, while A saw it go down but
        // not come up.
        kit.Frame(onB, up: true);
        Assert.Equal(2, ca.Count);
        Assert.Equal(0, cb.Count);

        // Two presses on consecutive frames (the second goes down as the first comes up) click twice.
        kit.Host.Press(onB);
        // The step between the two presses puts them on consecutive frames, and the last two steps
        // leave time for the second to come up.
        kit.Host.Step();
        kit.Host.Press(onB);
        kit.Host.Step(2);
        Assert.Equal(2, cb.Count);
    }

    [Fact]
    public void A_button_that_is_not_interactable_ignores_presses_yet_takes_them_from_the_board()
    {
        Button? button = null;
        BoardProbe? probe = null;
        using var kit = UiTestKit.Build(scene =>
        {
            probe = scene.CreateRoot("Board").AddComponent<BoardProbe>();
            var canvas = UiFactory.CreateCanvas(scene, "Canvas");
            button = UiFactory.CreateButton(canvas.Transform, "Claim", Vector2.Zero, new Vector2(300, 150), Color.White, "Claim");
            // The button stays in the scene and keeps its image as a press target. Only its
            // reaction is switched off, which is why the board gets nothing either.
            button.Interactable = false;
        });
        var clicks = new ClickCounter(button!);

        kit.Click(Centre);
        Assert.Equal(0, clicks.Count);
        Assert.Equal(0, probe!.BoardPresses);
        Assert.Equal(SelectionState.Disabled, button!.State);

        // The whole button, label included, is drawn dimmed.
        var label = button.GetComponentInChildren<Text>()!;
        // Reads the colour from the label's draw command, since the dimming is looked for in what
        // is drawn. Alpha follows the button's DisabledColor, and red below 1 shows that the
        // colour is dimmed too.
        var labelColor = kit.CommandsOf(label).Single().Color;
        Assert.Equal(button.DisabledColor.A, labelColor.A, 3);
        Assert.True(labelColor.R < 1f);

        // Switching the button back on is enough: the next click counts and the label is drawn at
        // full alpha, without building anything again.
        button.Interactable = true;
        kit.Click(Centre);
        Assert.Equal(1, clicks.Count);
        Assert.Equal(1f, kit.CommandsOf(label).Single().Color.A, 3);
    }

    [Fact]
    public void Inactive_objects_are_neither_drawn_nor_pressed()
    {
        Button? button = null;
        GameObject? panel = null;
        BoardProbe? probe = null;
        using var kit = UiTestKit.Build(scene =>
        {
            probe = scene.CreateRoot("Board").AddComponent<BoardProbe>();
            var canvas = UiFactory.CreateCanvas(scene, "Canvas");
            panel = UiFactory.CreateRect(canvas.Transform, "Panel", Vector2.Zero, new Vector2(800, 800)).GameObject;
            button = UiFactory.CreateButton(panel.Transform, "Button", Vector2.Zero, new Vector2(300, 150), Color.White, "Go");
        });
        var clicks = new ClickCounter(button!);
        var image = button!.GetComponent<Image>()!;
        Assert.Single(kit.CommandsOf(image));

        // Only the parent is switched off. The button's own flag is untouched, yet it must vanish
        // from the draw list and let the press through to the board.
        panel!.SetActive(false);
        kit.Click(Centre);
        Assert.Equal(0, clicks.Count);
        Assert.Equal(1, probe!.BoardPresses);
        Assert.Empty(kit.CommandsOf(image));
        Assert.Empty(kit.Ui.BuildDrawList().Commands.ToArray());

        panel.SetActive(true);
        kit.Click(Centre);
        // Still 1 and not 2, because the press made while the panel was hidden did not count and
        // was not kept for later.
        Assert.Equal(1, clicks.Count);
    }

    [Fact]
    public void A_nested_canvas_draws_and_takes_presses_by_its_own_order()
    {
        Button? inner = null;
        Button? top = null;
        using var kit = UiTestKit.Build(scene =>
        {
            var outer = UiFactory.CreateCanvas(scene, "Outer", 0);
            // Nested sits under Outer with order 0, but its own 10 is what counts against Middle's
            // 5. Judged by its parent's order it would lose.
            var nested = UiFactory.CreateCanvas(outer.Transform, "Nested", 10);
            inner = UiFactory.CreateButton(nested.Transform, "Inner", Vector2.Zero, new Vector2(300, 300), Color.White);
            var middle = UiFactory.CreateCanvas(scene, "Middle", 5);
            top = UiFactory.CreateButton(middle.Transform, "Middle", Vector2.Zero, new Vector2(300, 300), Color.White);
        });
        var innerClicks = new ClickCounter(inner!);
        var middleClicks = new ClickCounter(top!);

        kit.Click(Centre);
        Assert.Equal(1, innerClicks.Count);
        Assert.Equal(0, middleClicks.Count);

        // The nearest canvas above the button is Nested. Lowering it to 1 puts it below Middle's
        // 5, and the next press follows the new order without a rebuild.
        inner!.GetComponentInParent<Canvas>()!.SortingOrder = 1;
        kit.Click(Centre);
        Assert.Equal(1, middleClicks.Count);
    }

    [Fact]
    public void A_toggle_flips_and_swaps_its_pictures()
    {
        Toggle? toggle = null;
        GameObject? on = null;
        GameObject? off = null;
        using var kit = UiTestKit.Build(scene =>
        {
            var canvas = UiFactory.CreateCanvas(scene, "Canvas");
            var back = UiFactory.CreateImage(canvas.Transform, "Switch", Vector2.Zero, new Vector2(200, 100), UiAssert.Grey, cornerRadius: 50);
            on = UiFactory.CreateImage(back.Transform, "On", new Vector2(50, 0), new Vector2(90, 90), Color.Green, SpriteFactory.Circle()).GameObject;
            off = UiFactory.CreateImage(back.Transform, "Off", new Vector2(-50, 0), new Vector2(90, 90), Color.Red, SpriteFactory.Circle()).GameObject;
            // The toggle goes on the object that holds the background image, so that image is its
            // press area. The two pictures are plain children which it shows and hides.
            toggle = back.GameObject.AddComponent<Toggle>();
            toggle.OnPicture = on;
            toggle.OffPicture = off;
        });
        var seen = new List<bool>();
        // The listener is added after the scene is built, so the list holds only the changes made
        // by the click.
        toggle!.OnValueChanged.AddListener(seen.Add);
        // No value is set, so this is the starting state: on, with just the On picture active.
        Assert.True(on!.ActiveSelf);
        Assert.False(off!.ActiveSelf);

        // The centre lies between the two pictures, which begin 5 units to either side, so the
        // press lands on the background itself.
        kit.Click(Centre);
        Assert.False(toggle.IsOn);
        Assert.False(on.ActiveSelf);
        Assert.True(off.ActiveSelf);
        // One click reports one change and passes the new value, false.
        Assert.Equal([false], seen);
    }

    [Fact]
    public void A_copied_button_has_its_own_listeners()
    {
        // The template never joins a canvas, so the click below can only land on the copy.
        var template = new GameObject("Row");
        template.AddComponent<RectTransform>();
        template.AddComponent<Image>();
        var tb = template.AddComponent<Button>();
        var templateClicks = 0;
        tb.OnClick.AddListener(() => templateClicks++);
        using var kit = UiTestKit.Build(scene => UiFactory.CreateCanvas(scene, "Canvas"));

        // Under the canvas the copy sits at the centre. Its listener is added after copying and
        // must not find its way back to the template.
        var copy = GameObject.Instantiate(template, kit.Ui.Canvases[0].Transform).GetComponent<Button>()!;
        var copyClicks = 0;
        copy.OnClick.AddListener(() => copyClicks++);
        kit.Click(Centre);

        Assert.Equal(1, copyClicks);
        Assert.Equal(1, templateClicks); // the listener wired on the template was copied with it
        // The listener lists are separate: one click on the copy runs both of its listeners, while
        // the template still holds just the first.
        Assert.Equal(1, tb.OnClick.ListenerCount);
        Assert.Equal(2, copy.OnClick.ListenerCount);
    }
}
