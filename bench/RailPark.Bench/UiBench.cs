/*
 * Builds a shop canvas and an overlay canvas in one scene, then measures them in two stages that
 * depend on order. With the overlay hidden, only draw-list building is timed, and the command
 * count proves the shop was really drawn. With the overlay shown, scripted pointer input drives
 * whole frames and the allocated bytes are averaged per frame. A click counter, raised by the
 * overlay's button, proves that the input reached the UI.
 */
using System.Globalization;
using System.Numerics;
using RailPark.Engine;
using RailPark.Engine.Hosting;
using RailPark.Engine.Rendering;
using RailPark.Engine.Scenes;
using RailPark.Engine.UI;

namespace RailPark.Bench;

/// <summary>
/// Cost of the UI per frame. A shop screen of 200 widgets (a grid of 40 cells: background, picture, price,
/// button and its label), all on screen, is laid out and listed for drawing. Then a scrolling list is shown
/// over it and steady frames run with hover, clicks, wheel steps, layout and draw-list building: the
/// managed bytes they allocate.
/// </summary>
public sealed class UiBench : IBenchmark
{
    public string Area => "ui";

    public void Run(BenchReport report)
    {
        using var context = new EngineContext();
        Button? button = null;
        ScrollRect? list = null;
        // Both variables stay null until LoadSceneNow runs this callback, so nothing may use them
        // before the scene is loaded.
        context.Scenes.Register(new SceneDefinition("Bench", scene => (button, list) = Build(scene)));
        context.Scenes.LoadSceneNow(0);
        var loop = new GameLoop(context);
        var listCanvas = list!.GetComponentInParent<Canvas>()!.GameObject;
        listCanvas.SetActive(false);
        // One frame runs after the overlay is hidden, so the first draw list reflects the shop
        // alone.
        loop.RunFrame(HeadlessHost.FrameTime);
        var ui = context.Ui;

        var commands = ui.BuildDrawList().Count;
        const int builds = 500;
        var ns = BenchReport.NanosPerOp(() =>
        {
            for (var i = 0; i < builds; i++)
            {
                ui.BuildDrawList();
            }
        }, builds);
        report.Add("ui.drawlist_200_widgets", ns / 1000.0, "µs");
        // 40 cells of 5 widgets make 200, so fewer commands would mean the timing covers an
        // incomplete screen.
        if (commands < 200)
        {
            throw new InvalidOperationException($"The shop screen drew {commands} commands, not its 200 widgets.");
        }

        listCanvas.SetActive(true);
        var clicks = 0;
        button!.OnClick.AddListener(() => clicks++);
        loop.RunFrame(HeadlessHost.FrameTime);
        // The centres are read only after a frame has run with the overlay active, since the
        // pointer positions below depend on them.
        var onButton = button.GetComponent<RectTransform>()!.CanvasCenter;
        var onList = list.GetComponent<RectTransform>()!.CanvasCenter;
        var input = context.Input;
        var frame = 0;
        // Created once: a capturing lambda made inside the frame loop would add its own allocation
        // to the measured bytes.
        Action render = () => ui.BuildDrawList();
        void Frames(int n)
        {
            // The frame counter lives outside this function, so the input pattern carries on from
            // one call to the next.
            for (var i = 0; i < n; i++, frame++)
            {
                // A click every 20 frames, a wheel step every 7, the pointer over the list otherwise.
                var phase = frame % 20;
                var p = phase is 0 or 1 ? onButton : onList;
                // Steps alternate in direction: +1 at frames 0, 14 and 28, -1 at frames 7 and 21,
                // and 0 in between.
                var wheel = frame % 7 == 0 ? (frame % 14 == 0 ? 1f : -1f) : 0f;
                // The press comes in phase 0 and the release in phase 1, with the pointer on the
                // button for both. The 600 measured frames hold 30 such pairs.
                input.SetFrame(p, p, phase == 0, phase == 0, phase == 1, wheel);
                loop.RunFrame(HeadlessHost.FrameTime, render);
            }
        }

        Frames(100);
        const int frames = 600;
        var bytes = BenchReport.BytesAllocated(() => Frames(frames));
        report.Add("ui.steady_alloc", (double)bytes / frames, "bytes/frame");
        if (clicks == 0)
        {
            throw new InvalidOperationException("The benchmark's button was never clicked.");
        }
    }

    private static (Button, ScrollRect) Build(Scene scene)
    {
        var shop = UiFactory.CreateCanvas(scene, "Shop");
        var grid = UiFactory.CreateRect(shop.Transform, "Grid", Vector2.Zero, new Vector2(1060, 1900)).GameObject.AddComponent<GridLayout>();
        grid.CellSize = new Vector2(200, 220);
        grid.Spacing = new Vector2(10, 12);
        grid.Padding = UiPadding.All(5);
        var ball = SpriteFactory.Circle(64);
        // Inside the padding, five columns take 5 x 200 + 4 x 10 = 1040 of 1050 units and eight
        // rows take 8 x 220 + 7 x 12 = 1844 of 1890, so 40 cells fit. The pictures share this one
        // sprite.
        for (var i = 0; i < 40; i++)
        {
            var cell = UiFactory.CreateImage(grid.Transform, "Item" + i, Vector2.Zero, Vector2.One, new Color(0.95f, 0.95f, 0.97f), cornerRadius: 20);
            UiFactory.CreateImage(cell.Transform, "Picture", new Vector2(0, -40), new Vector2(110, 110), Color.White, ball);
            UiFactory.CreateText(cell.Transform, "Price", (100 * i).ToString(CultureInfo.InvariantCulture), new Vector2(0, 35), new Vector2(180, 40), 32, Color.Black);
            UiFactory.CreateButton(cell.Transform, "Buy", new Vector2(0, 80), new Vector2(170, 50), new Color(0.3f, 0.7f, 0.3f), "BUY", 28);
        }

        var overlay = UiFactory.CreateCanvas(scene, "Board", 1);
        var close = UiFactory.CreateButton(overlay.Transform, "Close", new Vector2(0, 820), new Vector2(400, 120), new Color(0.9f, 0.4f, 0.3f), "Close");
        // Twenty rows of 120 with gaps of 10 come to 2590 units against a view 1000 high, which
        // leaves the wheel steps something to scroll.
        var scroll = UiFactory.CreateScrollView(overlay.Transform, "List", Vector2.Zero, new Vector2(1000, 1000), new Vector2(960, 120), 10f, out _);
        for (var i = 0; i < 20; i++)
        {
            UiFactory.CreateButton(scroll.Content!.Transform, "Row" + i, Vector2.Zero, Vector2.One, new Color(0.95f, 0.95f, 0.97f), "Player " + i, 44, Color.Black);
        }

        return (close, scroll);
    }
}
