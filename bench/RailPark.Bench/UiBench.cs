using System.Numerics;
using RailPark.Engine;
using RailPark.Engine.Hosting;
using RailPark.Engine.Rendering;
using RailPark.Engine.Scenes;
using RailPark.Engine.UI;

namespace RailPark.Bench;

/// <summary>
/// Cost of the UI per frame: a leaderboard-like screen of 200 widgets (40 rows of five in a scroll view,
/// over a header) laid out and listed for drawing; and the managed bytes a steady frame of layout, press
/// routing (hover, clicks, wheel) and draw-list building allocates.
/// </summary>
public sealed class UiBench : IBenchmark
{
    public string Area => "ui";

    public void Run(BenchReport report)
    {
        using var context = new EngineContext();
        Button? button = null;
        ScrollRect? list = null;
        context.Scenes.Register(new SceneDefinition("Bench", scene => (button, list) = Build(scene)));
        context.Scenes.LoadSceneNow(0);
        var loop = new GameLoop(context);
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
        report.Add("ui.drawlist_200_widgets", ns / 1000.0, "us");
        report.Add("ui.drawlist_commands", commands, "commands");

        var clicks = 0;
        button!.OnClick.AddListener(() => clicks++);
        var onButton = button.GetComponent<RectTransform>()!.CanvasCenter;
        var onList = list!.GetComponent<RectTransform>()!.CanvasCenter;
        var input = context.Input;
        var frame = 0;
        Action render = () => ui.BuildDrawList();
        void Frames(int n)
        {
            for (var i = 0; i < n; i++, frame++)
            {
                // A click every 20 frames, a wheel step every 7, the pointer over the list otherwise.
                var phase = frame % 20;
                var p = phase is 0 or 1 ? onButton : onList;
                input.SetFrame(p, p, phase == 0, phase == 0, phase == 1, frame % 7 == 0 ? (frame % 14 == 0 ? 1f : -1f) : 0f);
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
        var canvas = UiFactory.CreateCanvas(scene, "Canvas");
        var header = UiFactory.CreateImage(canvas.Transform, "Header", new Vector2(0, -820), new Vector2(1000, 160), new Color(0.2f, 0.3f, 0.5f), cornerRadius: 30);
        UiFactory.CreateText(header.Transform, "Title", "LEADERBOARD", Vector2.Zero, new Vector2(900, 120), 64, Color.White, bold: true);
        var close = UiFactory.CreateButton(canvas.Transform, "Close", new Vector2(0, 820), new Vector2(400, 120), new Color(0.9f, 0.4f, 0.3f), "Close");
        var scroll = UiFactory.CreateScrollView(canvas.Transform, "List", Vector2.Zero, new Vector2(1000, 1400), new Vector2(960, 120), 10f, out _);
        var badge = SpriteFactory.RankBadge(1, 64);
        for (var i = 0; i < 40; i++)
        {
            var row = UiFactory.CreateImage(scroll.Content!.Transform, "Row" + i, Vector2.Zero, Vector2.One, new Color(0.95f, 0.95f, 0.97f), cornerRadius: 20);
            UiFactory.CreateImage(row.Transform, "Badge", new Vector2(-400, 0), new Vector2(90, 90), Color.White, badge);
            UiFactory.CreateText(row.Transform, "Name", "Player " + i, new Vector2(-100, 0), new Vector2(400, 80), 44, Color.Black, TextAnchor.MiddleLeft);
            UiFactory.CreateText(row.Transform, "Score", (100 - i).ToString(System.Globalization.CultureInfo.InvariantCulture), new Vector2(330, 0), new Vector2(200, 80), 44, Color.Black, TextAnchor.MiddleRight);
            var bar = UiFactory.CreateImage(row.Transform, "Bar", new Vector2(0, 45), new Vector2(600, 12), new Color(0.3f, 0.8f, 0.4f), cornerRadius: 6);
            bar.Type = ImageType.Filled;
            bar.FillAmount = (i % 10) / 10f;
        }

        return (close, scroll);
    }
}
