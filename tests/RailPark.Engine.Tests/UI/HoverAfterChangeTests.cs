/*
 * Tests that hover stays correct when the input phase may skip its work. The theory takes each
 * entry of the case table, lets its builder fill a fresh scene, and keeps the action the builder
 * returns. It then runs frames with the pointer at one fixed point, checks the hovered name, runs
 * the action between two frames, and checks the name after a single further frame. A direct
 * raycast then has to give the same answer. A separate fact covers the opposite situation, where
 * the pointer moves and the scene does not.
 */
using System.Numerics;
using RailPark.Engine.Core;
using RailPark.Engine.Rendering;
using RailPark.Engine.Scenes;
using RailPark.Engine.UI;

namespace RailPark.Engine.Tests.UI;

/// <summary>
/// The input phase leaves out its layout and hit test on a frame with no pointer input while nothing
/// they read has changed. Each case lets the pointer rest over the board until that is so, changes one
/// value the layout or the hit test reads, and checks that the very next quiet frame sees it.
/// </summary>
public sealed class HoverAfterChangeTests
{
    /// <summary>
    /// Must stay above the case table: static fields are initialized in textual order, so a table
    /// placed first would copy (0, 0) into its cases.
    /// </summary>
    private static readonly Vector2 Centre = new(540, 960);

    /// <summary>Builds a scene and returns the change to make once the pointer has rested.</summary>
    public delegate Action Build(Scene scene);

    /// <summary>
    /// Before and After are the names of the hovered object around the change; null means that no
    /// control is hovered.
    /// </summary>
    public sealed record Case(string Name, Vector2 At, string? Before, string? After, Build Make)
    {
        /// <summary>
        /// Replaces the record's printout of its members, so a case is identified by its name
        /// alone.
        /// </summary>
        public override string ToString() => Name;
    }

    private static Button Button(Transform parent, string name, Vector2 at, Vector2 size) =>
        UiFactory.CreateButton(parent, name, at, size, Color.White);

    private static RectTransform Rt(Component c) => c.GetComponent<RectTransform>()!;

    /// <summary>A canvas with a 300x300 button "Under" at its centre, and another "Mover" well below it.</summary>
    private static (Transform Canvas, Button Under, Button Mover) Board(Scene scene)
    {
        var canvas = UiFactory.CreateCanvas(scene, "Canvas").Transform;
        var under = Button(canvas, "Under", Vector2.Zero, new Vector2(300, 300));
        // Y grows downward: Under spans y 810 to 1110 and Mover 1460 to 1660. Mover is created
        // second, so it wins the hit wherever a change makes the two overlap.
        var mover = Button(canvas, "Mover", new Vector2(0, 600), new Vector2(200, 200));
        return (canvas, under, mover);
    }

    private static readonly Case[] All =
    [
        new("nothing changes", Centre, "Under", "Under", scene =>
        {
            // The control case: the hover must also survive a quiet frame that follows no change.
            Board(scene);
            return () => { };
        }),
        new("a rectangle's anchored position", Centre, "Under", "Mover", scene =>
        {
            var b = Board(scene);
            return () => Rt(b.Mover).AnchoredPosition = Vector2.Zero;
        }),
        new("a rectangle's size", Centre, "Under", "Mover", scene =>
        {
            var b = Board(scene);
            // The rectangle grows about its centre at y 1560, so a height of 1400 spans 860 to
            // 2260 and takes in the pointer at 960.
            return () => Rt(b.Mover).SizeDelta = new Vector2(200, 1400);
        }),
        new("a rectangle's anchors", Centre, "Under", "Mover", scene =>
        {
            var canvas = UiFactory.CreateCanvas(scene, "Canvas").Transform;
            Button(canvas, "Under", Vector2.Zero, new Vector2(300, 300));
            var holder = UiFactory.CreateStretched(canvas, "Holder");
            var mover = Button(holder.Transform, "Mover", new Vector2(0, 600), new Vector2(200, 200));
            return () =>
            {
                // Anchors spread over the holder make Mover's size relative to it, so it grows far
                // beyond 200x200 and reaches the pointer.
                Rt(mover).AnchorMin = Vector2.Zero;
                Rt(mover).AnchorMax = Vector2.One;
            };
        }),
        new("a rectangle's pivot", Centre, "Under", "Mover", scene =>
        {
            var b = Board(scene);
            // The pivot sits at y 1560 and 3.5 heights of 200 lie before it, so Mover spans 860 to
            // 1060.
            return () => Rt(b.Mover).Pivot = new Vector2(0.5f, 3.5f);
        }),
        new("the local position of a parent, as a tween moves it", Centre, "Under", "Mover", scene =>
        {
            var canvas = UiFactory.CreateCanvas(scene, "Canvas").Transform;
            Button(canvas, "Under", Vector2.Zero, new Vector2(300, 300));
            var holder = UiFactory.CreateRect(canvas, "Holder", new Vector2(0, 600), new Vector2(200, 200));
            Button(holder.Transform, "Mover", Vector2.Zero, new Vector2(200, 200));
            // Only the holder moves; Mover's own values stay as they were, so the change has to
            // reach it through its parent.
            return () => holder.Transform.LocalPosition = new Vector3(0, 0, holder.Transform.LocalPosition.Z);
        }),
        new("a local scale", new Vector2(640, 960), "Under", null, scene =>
        {
            var b = Board(scene);
            // The pointer is 100 to the right of the centre: inside the half-width of 150, but
            // outside it once scaled to 1.5.
            return () => b.Under.Transform.LocalScale = new Vector3(0.01f, 0.01f, 1f);
        }),
        new("a local rotation", new Vector2(840, 960), "Bar", null, scene =>
        {
            var canvas = UiFactory.CreateCanvas(scene, "Canvas").Transform;
            var bar = Button(canvas, "Bar", Vector2.Zero, new Vector2(1000, 100));
            // The pointer is 300 to the right of the centre; a quarter turn cuts the bar's reach
            // on that side from 500 to 50.
            return () => bar.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
        }),
        new("a new parent", Centre, "Under", null, scene =>
        {
            var b = Board(scene);
            var far = UiFactory.CreateRect(b.Canvas, "Far", new Vector2(0, -700), new Vector2(100, 100));
            // Without keeping its world position, Under follows its new parent to y 260 and spans
            // 110 to 410, away from the pointer.
            return () => b.Under.Transform.SetParent(far.Transform, worldPositionStays: false);
        }),
        new("a control switched off", Centre, "Under", null, scene =>
        {
            var b = Board(scene);
            return () => b.Under.Enabled = false;
        }),
        new("an object deactivated", Centre, "Under", null, scene =>
        {
            var b = Board(scene);
            return () => b.Under.GameObject.SetActive(false);
        }),
        new("a picture switched off", Centre, null, "Under", scene =>
        {
            var b = Board(scene);
            // Cover lies over Under and has no control on it or above it, so a hit on it leaves
            // nothing hovered.
            var cover = UiFactory.CreateImage(b.Canvas, "Cover", Vector2.Zero, new Vector2(600, 600), Color.White);
            return () => cover.Enabled = false;
        }),
        new("an object destroyed at the end of the frame", Centre, null, "Under", scene =>
        {
            var b = Board(scene);
            var cover = UiFactory.CreateImage(b.Canvas, "Cover", Vector2.Zero, new Vector2(600, 600), Color.White);
            return () => GameObject.Destroy(cover.GameObject);
        }),
        new("an object added", Centre, "Under", "New", scene =>
        {
            var b = Board(scene);
            return () => Button(b.Canvas, "New", Vector2.Zero, new Vector2(100, 100));
        }),
        new("a picture becomes a press target", Centre, "Under", null, scene =>
        {
            var b = Board(scene);
            var cover = UiFactory.CreateImage(b.Canvas, "Cover", Vector2.Zero, new Vector2(600, 600), Color.White);
            cover.RaycastTarget = false;
            return () => cover.RaycastTarget = true;
        }),
        new("a control becomes interactable", Centre, "Under", "Blocker", scene =>
        {
            var b = Board(scene);
            var blocker = Button(b.Canvas, "Blocker", Vector2.Zero, new Vector2(600, 600));
            // The picture stays out of the hit test throughout, so only the switch of Interactable
            // can bring Blocker under the pointer.
            blocker.GetComponent<Image>()!.RaycastTarget = false;
            blocker.Interactable = false;
            return () => blocker.Interactable = true;
        }),
        new("a canvas's sorting order", Centre, "Under", "Other", scene =>
        {
            var top = UiFactory.CreateCanvas(scene, "Top", 1).Transform;
            Button(top, "Under", Vector2.Zero, new Vector2(300, 300));
            // Low is created after Top yet starts beneath it, so the sorting order decides here
            // and not the order of creation.
            var low = UiFactory.CreateCanvas(scene, "Low", 0);
            Button(low.Transform, "Other", Vector2.Zero, new Vector2(300, 300));
            return () => low.SortingOrder = 2;
        }),
        new("a scroll view's position", new Vector2(540, 1010), "Row2", "Row8", scene =>
        {
            // A 600x400 view over (240, 760)-(840, 1160) of ten 100-pixel rows.
            var canvas = UiFactory.CreateCanvas(scene, "Canvas").Transform;
            var scroll = UiFactory.CreateScrollView(canvas, "List", Vector2.Zero, new Vector2(600, 400), new Vector2(560, 100), 0f, out _);
            for (var i = 0; i < 10; i++)
            {
                // The list sets the row size, so the size given here does not matter. The pointer
                // is 250 below the view's top, in Row2; scrolled to the end, the 1000-pixel
                // content has moved up by 600, and 850 falls in Row8.
                Button(scroll.Content!.Transform, "Row" + i, Vector2.Zero, Vector2.One);
            }

            return () => scroll.VerticalNormalizedPosition = 0f;
        }),
        new("a slider's value", new Vector2(940, 960), "Slider", "Handle", scene =>
        {
            // The knob stands at the left end of the 800-pixel track at 0 and at the right end at 1.
            var canvas = UiFactory.CreateCanvas(scene, "Canvas").Transform;
            var slider = UiFactory.CreateSlider(canvas, "Slider", Vector2.Zero, new Vector2(800, 40), Color.White, Color.White);
            // The handle needs a control of its own, or a hit on it would resolve to the slider
            // above it and the name would not change. The pointer is at the track's right end, 540
            // + 400.
            slider.HandleRect!.GameObject.AddComponent<Button>();
            return () => slider.Value = 1f;
        }),
        new("a grid's cell size", Centre, null, "Cell0", scene =>
        {
            // Four 100-pixel cells along the top of a 600x600 box; the pointer is over the box's middle.
            var canvas = UiFactory.CreateCanvas(scene, "Canvas").Transform;
            var box = UiFactory.CreateRect(canvas, "Box", Vector2.Zero, new Vector2(600, 600));
            var grid = box.GameObject.AddComponent<GridLayout>();
            grid.CellSize = new Vector2(100, 100);
            for (var i = 0; i < 4; i++)
            {
                Button(box.Transform, "Cell" + i, Vector2.Zero, Vector2.One);
            }

            // One cell now fills the whole box, so Cell0 reaches the pointer, which was 200 below
            // the row of small cells.
            return () => grid.CellSize = new Vector2(600, 600);
        }),
    ];

    public static TheoryData<Case> Cases => [.. All];

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_first_quiet_frame_after_a_change_finds_the_control_under_the_pointer(Case c)
    {
        Action? change = null;
        // The kit loads the scene and steps one frame before it returns, so the builder has
        // already assigned the change.
        using var kit = UiTestKit.Build(scene => change = c.Make(scene));

        // Frames with the pointer resting: after the first ones the layout has settled.
        for (var i = 0; i < 4; i++)
        {
            kit.Frame(c.At);
        }

        // Without this check, a case whose scene already gave the After result would pass without
        // testing the change.
        Assert.Equal(c.Before, kit.Ui.Hovered?.GameObject.Name);

        change!();
        // Same point and no buttons or wheel, so the pointer input gives the frame no reason to
        // look again; only the change does.
        kit.Frame(c.At);
        Assert.Equal(c.After, kit.Ui.Hovered?.GameObject.Name);

        // What the frame found is what a full layout and hit test find.
        Assert.Equal(c.After, Selected(kit.Ui.Raycast(c.At))?.GameObject.Name);
    }

    [Fact]
    public void A_pointer_that_moves_without_a_press_is_followed_by_the_hover()
    {
        using var kit = UiTestKit.Build(scene => Board(scene));
        for (var i = 0; i < 4; i++)
        {
            kit.Frame(Centre);
        }

        // Mover's centre is at 960 + 600; the later point (100, 100) lies outside both buttons.
        kit.Frame(new Vector2(540, 1560));
        Assert.Equal("Mover", kit.Ui.Hovered?.GameObject.Name);
        kit.Frame(new Vector2(100, 100));
        Assert.Null(kit.Ui.Hovered);
    }

    private static Selectable? Selected(GameObject? hit)
    {
        // Climbs from the hit object to the nearest active, enabled control, since the hit may be
        // a child of it. A disabled control is passed over and the climb goes on; no hit, or no
        // such control up to the root, gives null.
        for (var t = hit?.Transform; t is not null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<Selectable>() is { IsActiveAndEnabled: true } s)
            {
                return s;
            }
        }

        return null;
    }
}
