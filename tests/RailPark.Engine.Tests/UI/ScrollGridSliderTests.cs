/*
 * Checks scroll views, grid layouts and sliders by building small canvases and reading back
 * rectangles, draw commands, clicks and values. The scrolling tests share ListOfTen, whose kit the
 * caller must dispose; the grid and slider tests make their own scenes or use a bare component.
 * Input goes in frame by frame through kit.Frame or kit.Click. Layout is refreshed by
 * UpdateLayout, BuildDrawList or a host step, and the tests choose between them on purpose, since
 * some results must hold before the frame ends.
 */
using System.Numerics;
using RailPark.Engine.Core;
using RailPark.Engine.Rendering;
using RailPark.Engine.UI;

namespace RailPark.Engine.Tests.UI;

public sealed class ScrollGridSliderTests
{
    // A 600x400 view centred on the canvas covers (240, 760)-(840, 1160); ten 100-pixel rows make 1000 pixels
    // of content, so 600 pixels can scroll.
    private static UiTestKit ListOfTen(out ScrollRect scroll, out List<Button> rows, out GridLayout grid)
    {
        // A lambda cannot capture out parameters, so the builder fills these locals and they are
        // handed over afterwards.
        ScrollRect? s = null;
        GridLayout? g = null;
        var r = new List<Button>();
        var kit = UiTestKit.Build(scene =>
        {
            var canvas = UiFactory.CreateCanvas(scene, "Canvas");
            s = UiFactory.CreateScrollView(canvas.Transform, "List", Vector2.Zero, new Vector2(600, 400), new Vector2(560, 100), 0f, out g);
            for (var i = 0; i < 10; i++)
            {
                // The position and size given here do not last: the grid places each row and gives
                // it the 560x100 cell size.
                r.Add(UiFactory.CreateButton(s.Content!.Transform, "Row" + i, Vector2.Zero, Vector2.One, Color.White, "Row " + i));
            }
        });
        scroll = s!;
        rows = r;
        grid = g!;
        return kit;
    }

    private static RectTransform Rt(Component c) => c.GetComponent<RectTransform>()!;

    /// <summary>
    /// Position 1 is the top of the list and 0 the bottom, so the content top is 760 - (1 -
    /// position) * 600. For 0.5 that is 760 - 300 = 460, and values outside 0 to 1 act as the
    /// nearest end.
    /// </summary>
    [Theory]
    [InlineData(1f, 760f)]
    [InlineData(0f, 160f)]
    [InlineData(0.5f, 460f)]
    [InlineData(1.7f, 760f)] // clamped
    [InlineData(-3f, 160f)]
    public void The_normalized_position_places_the_content(float position, float contentTop)
    {
        using var kit = ListOfTen(out var scroll, out var rows, out _);
        scroll.VerticalNormalizedPosition = position;
        kit.Ui.UpdateLayout();

        Assert.Equal(600f, scroll.ScrollableHeight, 2);
        Assert.Equal(contentTop, scroll.Content!.CanvasRect.Top, 2);
        Assert.Equal(contentTop, Rt(rows[0]).CanvasRect.Top, 2);
        Assert.Equal(contentTop + 1000f, Rt(rows[9]).CanvasRect.Bottom, 2);
        Assert.InRange(scroll.VerticalNormalizedPosition, 0f, 1f);
    }

    [Fact]
    public void Rows_outside_the_viewport_make_no_commands_and_the_rest_are_clipped()
    {
        using var kit = ListOfTen(out var scroll, out var rows, out _);
        scroll.VerticalNormalizedPosition = 1f - (150f / 600f); // content top 150 px above the view: rows 1..5 show
        // There is no separate layout call, so building the list must itself take in the new
        // scroll position. The content top is now 610: row 0 ends at 710, above the view, and row
        // 6 starts at 1210, below it.
        var list = kit.Ui.BuildDrawList();

        var visible = new List<int>();
        // Counts open clips, to show that each row image is drawn inside exactly one and that
        // pushes and pops balance.
        var depth = 0;
        UiRect clip = default;
        foreach (var c in list.Commands)
        {
            switch (c.Kind)
            {
                case UiDrawKind.PushClip:
                    depth++;
                    clip = c.Clip;
                    break;
                case UiDrawKind.PopClip:
                    depth--;
                    break;
                default:
                    // A row is known by its button's own Image; commands from other sources, such
                    // as labels, give -1 and are passed over.
                    var row = rows.FindIndex(b => ReferenceEquals(c.Source, b.GetComponent<Image>()));
                    if (row >= 0)
                    {
                        visible.Add(row);
                        Assert.Equal(1, depth);
                    }

                    break;
            }
        }

        // Compares order and count too, so a row drawn twice or out of order would fail.
        Assert.Equal([1, 2, 3, 4, 5], visible);
        UiAssert.AssertRect(new UiRect(240, 760, 600, 400), clip);
        Assert.Equal(0, depth);

        // A row scrolled out of view cannot be pressed, even where it would lie.
        var hidden = new ClickCounter(rows[0]);
        // Row 0 spans y 610 to 710, so this point lies on the row but above the view's top edge at
        // 760.
        kit.Click(new Vector2(540, 700));
        Assert.Equal(0, hidden.Count);
    }

    [Fact]
    public void The_wheel_and_a_drag_scroll_the_list_and_a_drag_is_no_click()
    {
        using var kit = ListOfTen(out var scroll, out var rows, out _);
        var clicks = new ClickCounter(rows[2]);
        var onRow2 = Rt(rows[2]).CanvasCenter;

        kit.Frame(onRow2, wheel: -1f);
        // One wheel notch moves the content by ScrollSensitivity pixels, which is divided by the
        // 600 scrollable pixels to get the change in position.
        Assert.Equal(1f - (scroll.ScrollSensitivity / 600f), scroll.VerticalNormalizedPosition, 4);

        // onRow2 was measured with the list at the top, so the list goes back there before the
        // press.
        scroll.VerticalNormalizedPosition = 1f;
        kit.Frame(onRow2, down: true, held: true);
        kit.Frame(onRow2 - new Vector2(0, 100), held: true);
        // The pointer ends at y 710, above the view, yet the whole 300 pixels must count: 1 - 300
        // / 600 = 0.5.
        kit.Frame(onRow2 - new Vector2(0, 300), held: true);
        kit.Frame(onRow2 - new Vector2(0, 300), up: true);
        Assert.Equal(0, clicks.Count);
        Assert.Equal(0.5f, scroll.VerticalNormalizedPosition, 4);

        // A small wobble of the pointer is still a click (row 5 now stands where row 2 stood).
        var row5 = new ClickCounter(rows[5]);
        // The row's rectangle is read next, so layout must first take in the drag: 760 - 300 + 550
        // = 1010, the height where row 2 stood.
        kit.Ui.UpdateLayout();
        var p = Rt(rows[5]).CanvasCenter;
        Assert.Equal(onRow2.Y, p.Y, 2);
        kit.Frame(p, down: true, held: true);
        // The pointer travels 5 pixels, 3 across and 4 up, which must stay below the distance that
        // starts a drag.
        kit.Frame(p + new Vector2(3, -4), held: true);
        kit.Frame(p + new Vector2(3, -4), up: true);
        Assert.Equal(1, row5.Count);
        Assert.Equal(0, clicks.Count);
    }

    [Fact]
    public void The_grid_places_active_children_while_on_and_leaves_them_alone_while_off()
    {
        GridLayout? grid = null;
        var cells = new List<RectTransform>();
        using var kit = UiTestKit.Build(scene =>
        {
            var canvas = UiFactory.CreateCanvas(scene, "Canvas");
            var box = UiFactory.CreateRect(canvas.Transform, "Box", Vector2.Zero, new Vector2(500, 500)); // (290, 710)
            grid = box.GameObject.AddComponent<GridLayout>();
            grid.CellSize = new Vector2(100, 50);
            grid.Spacing = new Vector2(10, 20);
            grid.Padding = new UiPadding(5, 7, 0, 0);
            grid.Constraint = GridConstraint.FixedColumnCount;
            grid.ColumnCount = 2;
            for (var i = 0; i < 5; i++)
            {
                // Far-off positions and a tiny size make sure that the rectangles checked below
                // can come only from the grid.
                cells.Add(UiFactory.CreateRect(box.Transform, "Cell" + i, new Vector2(1000, 1000), new Vector2(3, 3)));
            }
        });

        // The first cell starts at the box corner plus the padding, (290 + 5, 710 + 7). Columns
        // step by 100 + 10 and rows by 50 + 20, so the fifth cell is in the third row at y 717 +
        // 140 = 857.
        UiAssert.AssertRect(new UiRect(295, 717, 100, 50), cells[0].CanvasRect);
        UiAssert.AssertRect(new UiRect(405, 717, 100, 50), cells[1].CanvasRect);
        UiAssert.AssertRect(new UiRect(295, 787, 100, 50), cells[2].CanvasRect);
        UiAssert.AssertRect(new UiRect(295, 857, 100, 50), cells[4].CanvasRect);

        // An inactive child takes no cell.
        cells[1].GameObject.SetActive(false);
        kit.Host.Step();
        // With cell 1 inactive, cell 2 moves up to the second place, in the first row.
        UiAssert.AssertRect(new UiRect(405, 717, 100, 50), cells[2].CanvasRect);

        // Off: a child moved by its transform stays where it was moved.
        grid!.Enabled = false;
        var lp = cells[2].Transform.LocalPosition;
        cells[2].Transform.LocalPosition = lp + new Vector3(1000, 0, 0);
        // Several frames run, so a grid that still placed children while disabled would show up.
        kit.Host.Step(3);
        UiAssert.AssertRect(new UiRect(1405, 717, 100, 50), cells[2].CanvasRect);

        // On again: back into its cell.
        grid.Enabled = true;
        kit.Host.Step();
        UiAssert.AssertRect(new UiRect(405, 717, 100, 50), cells[2].CanvasRect);
    }

    [Fact]
    public void A_list_rebuilt_within_a_frame_shows_only_its_new_rows()
    {
        using var kit = ListOfTen(out var scroll, out var rows, out _);
        // The template is one of the rows being destroyed. It is copied after that call, so the
        // copies must not inherit its pending destruction.
        var template = rows[0].GameObject;
        var fresh = new List<GameObject>();
        foreach (var old in rows)
        {
            GameObject.Destroy(old.GameObject);
        }

        for (var i = 0; i < 3; i++)
        {
            fresh.Add(GameObject.Instantiate(template, scroll.Content!.Transform));
        }

        // The old rows are destroyed only at the end of the frame, yet they no longer take cells or draw.
        var list = kit.Ui.BuildDrawList();
        Assert.Equal(760f, Rt(fresh[0].GetComponent<Button>()!).CanvasRect.Top, 2);
        // Three rows of 100 pixels; counting the old ones as well would give 1300.
        Assert.Equal(300f, scroll.Content!.Size.Y, 2);
        foreach (var c in list.Commands)
        {
            Assert.DoesNotContain(rows, b => ReferenceEquals(c.Source, b.GetComponent<Image>()));
        }

        // The old first row may still exist at this spot, so the hit must go to the new one.
        Assert.Same(fresh[0], kit.Ui.Raycast(new Vector2(540, 800)));
        kit.Host.Step();
        Assert.Equal(3, scroll.Content!.Transform.ChildCount);
    }

    [Fact]
    public void A_flexible_grid_fits_as_many_columns_as_the_width_holds()
    {
        var cells = new List<RectTransform>();
        using var kit = UiTestKit.Build(scene =>
        {
            var canvas = UiFactory.CreateCanvas(scene, "Canvas");
            // The width is an exact fit for three columns, 3 * 100 + 2 * 20 = 340, so this also
            // tests the boundary; a fourth would need 460.
            var box = UiFactory.CreateRect(canvas.Transform, "Box", Vector2.Zero, new Vector2(340, 500)); // x from 370
            var grid = box.GameObject.AddComponent<GridLayout>();
            grid.CellSize = new Vector2(100, 100);
            grid.Spacing = new Vector2(20, 0);
            for (var i = 0; i < 4; i++)
            {
                cells.Add(UiFactory.CreateRect(box.Transform, "Cell" + i, Vector2.Zero, Vector2.One));
            }
        });

        Assert.Equal(610f, cells[2].CanvasRect.X, 2); // third column: 370 + 2 * 120
        Assert.Equal(370f, cells[3].CanvasRect.X, 2); // next row
    }

    [Theory]
    [InlineData(0f, 1f, false, 0.5f, 0.5f)]
    [InlineData(0f, 1f, false, 1.01f, 1f)]
    [InlineData(0f, 1f, false, -0.2f, 0f)]
    [InlineData(0f, 10f, true, 3.6f, 4f)]
    [InlineData(0f, 10f, true, 11f, 10f)]
    [InlineData(5f, 10f, false, 0f, 5f)]
    public void The_slider_value_is_clamped_and_rounded(float min, float max, bool whole, float set, float expected)
    {
        var slider = new GameObject("S").AddComponent<Slider>();
        // In the last case the minimum becomes 5 while the maximum is still the default 1, so the
        // setters must cope with a range that is briefly upside down.
        slider.MinValue = min;
        slider.MaxValue = max;
        slider.WholeNumbers = whole;
        slider.Value = set;
        Assert.Equal(expected, slider.Value);
    }

    [Fact]
    public void A_slider_stepped_by_hundredths_lands_exactly_on_its_maximum()
    {
        var slider = new GameObject("S").AddComponent<Slider>();
        var steps = 0;
        while (slider.Value < 1f)
        {
            slider.Value += 0.01f;
            steps++;
        }

        Assert.Equal(1f, slider.Value);
        // Adding 0.01f repeatedly gathers rounding error, so 100 steps may end just short of 1.
        // One more step then overshoots, and the clamp brings the value to exactly 1.
        Assert.InRange(steps, 100, 101);
    }

    [Fact]
    public void The_fill_and_knob_follow_the_value_and_a_press_sets_it()
    {
        Slider? slider = null;
        using var kit = UiTestKit.Build(scene =>
        {
            var canvas = UiFactory.CreateCanvas(scene, "Canvas");
            slider = UiFactory.CreateSlider(canvas.Transform, "Loading", Vector2.Zero, new Vector2(800, 40), UiAssert.Grey, Color.Green);
        });
        var changes = new List<float>();
        // Added after the scene is built, so the list holds only changes made by the test.
        slider!.OnValueChanged.AddListener(changes.Add);

        slider.Value = 0.25f;
        kit.Ui.UpdateLayout();
        var track = Rt(slider).CanvasRect; // (140, 940, 800, 40)
        Assert.Equal(track.X + 200f, slider.HandleRect!.CanvasCenter.X, 2);
        UiAssert.AssertRect(new UiRect(track.X, track.Y, 200, 40), slider.FillRect!.CanvasRect);

        kit.Click(new Vector2(track.X + 600f, 960));
        // The press is 600 pixels along an 800-pixel track, hence 0.75.
        Assert.Equal(0.75f, slider.Value, 4);
        // One entry per change: the release at the same point must not report the value again.
        Assert.Equal([0.25f, 0.75f], changes);

        // A knob moved elsewhere by hand stays there while the value holds still.
        var hole = new Vector3(300, 1500, 0);
        // The knob is to be placed only when the value changes; a layout that reset it every frame
        // would undo this move.
        slider.HandleRect.Transform.Position = hole;
        kit.Host.Step(2);
        Assert.Equal(300f, slider.HandleRect.CanvasCenter.X, 2);
        Assert.Equal(1500f, slider.HandleRect.CanvasCenter.Y, 2);
    }
}
