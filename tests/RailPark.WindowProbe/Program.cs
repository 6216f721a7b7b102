using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using RailPark.Engine;
using RailPark.Engine.Core;
using RailPark.Engine.Prefs;
using RailPark.Engine.Raylib;
using RailPark.Engine.Rendering;
using RailPark.Engine.Scenes;
using RailPark.Engine.Tweening;
using RailPark.Engine.UI;

namespace RailPark.WindowProbe;

/// <summary>
/// Runs the window host in its own process, because Raylib allows one window per process and the tests
/// open several. <c>shot VIEW WxH CANVAS-SCALE lit|unlit[-static] OUT.png</c> draws the probe scene for a few
/// frames (with "-static" every mesh renderer marked static), saves the window and prints the canvas's
/// size and the merged meshes; <c>input WxH TITLE</c> prints "ready" once it is drawn, then the pointer presses and keys the engine
/// receives, one line each, until the key Q; <c>prefs FILE</c> stores the frame count in a preferences file
/// every frame until the window closes or the process is told to stop, then prints it; <c>bench WxH CANVAS-SCALE BOXES MATERIALS</c> prints frame costs;
/// <c>ui WxH CANVAS-SCALE TITLE</c> shows the UI panel scenario (<see cref="UiPanelScenario"/>), prints "ready" once it is drawn, then what
/// its presses do, each press and release and where the pointer comes to rest, until the key Q;
/// <c>rest resting|drawing OUT.png</c> leaves the lit probe scene with a label alone, with the window resting
/// when still or drawing every frame, prints how many frames it drew while still, when a call delayed by
/// 1 s fired and in how many frames, how many it drew while a cube moved, and saves the frame after the
/// label changed over the still scene;
/// <c>fonts WxH plain|ahead|misguessed OUT.png</c> opens the window on two texts, their fonts made the usual
/// way, rasterised ahead while the window opens, or rasterised ahead for another scale, saves its third
/// frame and prints how many fonts made ahead were drawn with; <c>fontdata</c> makes fonts of this machine's
/// files at a few sizes both through raylib's own loading and rasterised on another thread then uploaded,
/// and prints for each whether the two are the same, glyph for glyph and pixel for pixel.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        try
        {
            return args.Length > 0 && args[0] == "shot" && args.Length == 6 ? Shot(args)
                : args.Length > 0 && args[0] == "input" && args.Length == 3 ? Input(args)
                : args.Length > 0 && args[0] == "prefs" && args.Length == 2 ? Prefs(args)
                : args.Length > 0 && args[0] == "bench" && args.Length == 5 ? Bench(args)
                : args.Length > 0 && args[0] == "ui" && args.Length == 4 ? UiPanel(args)
                : args.Length > 0 && args[0] == "reloads" && args.Length == 3 ? Reloads(args)
                : args.Length > 0 && args[0] == "rest" && args.Length == 3 ? Rest(args)
                : args.Length > 0 && args[0] == "fonts" && args.Length == 4 ? Fonts(args)
                : args.Length > 0 && args[0] == "fontdata" && args.Length == 1 ? FontData()
                : Usage();
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }
    }

    private static int Usage()
    {
        Console.Error.WriteLine("usage: shot perspective|orthographic WxH CANVAS-SCALE lit|unlit OUT.png | input WxH TITLE | prefs FILE | bench WxH CANVAS-SCALE BOXES MATERIALS | ui WxH CANVAS-SCALE TITLE");
        return 2;
    }

    /// <summary>
    /// A rejected size becomes an InvalidOperationException carrying the parser's message, the one
    /// exception type that Main prints and turns into exit code 1.
    /// </summary>
    private static (int, int) Size(string text) =>
        WindowOptions.TryParseSize(text, out var w, out var h, out var error) ? (w, h) : throw new InvalidOperationException(error);

    private static int Shot(string[] args)
    {
        var view = Enum.Parse<ProbeView>(args[1], ignoreCase: true);
        var (w, h) = Size(args[2]);
        var scale = float.Parse(args[3], CultureInfo.InvariantCulture);
        var lit = args[4].StartsWith("lit", StringComparison.Ordinal);
        var merged = args[4].EndsWith("-static", StringComparison.Ordinal);
        var output = args[5];
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(output))!);
        File.Delete(output);

        using var context = new EngineContext();
        context.Scenes.Register(args[4].StartsWith("shadow", StringComparison.Ordinal) ? ProbeScene.ShadowDefinition() : ProbeScene.Definition(view, lit));
        context.Scenes.LoadSceneNow(0);
        if (merged)
        {
            foreach (var r in context.Rendering.Meshes)
            {
                r.Static = true;
            }
        }

        using var host = new WindowHost(context, new WindowOptions { Width = w, Height = h, CanvasScale = scale, Title = "RailPark probe" });
        host.AddOverlay(new ProbeOverlay());
        host.RunFrames(4);
        host.RequestScreenshot(output);
        host.RunFrames(2);
        Say($"canvas {host.CanvasWidth}x{host.CanvasHeight}");
        Say($"static meshes {host.StaticMeshes} mesh calls {host.LastMeshDrawCalls}");
        return File.Exists(output) ? 0 : 3;
    }

    private static int Input(string[] args)
    {
        var (w, h) = Size(args[1]);
        using var context = new EngineContext();
        context.Scenes.Register(ProbeScene.Definition(ProbeView.Perspective, lit: false));
        context.Scenes.LoadSceneNow(0);
        using var host = new WindowHost(context, new WindowOptions { Width = w, Height = h, Title = args[2] });
        var input = context.Input;
        var deadline = Stopwatch.StartNew();
        // Besides the key Q, the loop ends after 60 seconds or when Step returns false. Both lead
        // to the return of 4, so an unattended window cannot hold up its caller for good.
        while (deadline.Elapsed < TimeSpan.FromSeconds(60) && host.Step())
        {
            var f = host.Frames;
            if (f == 5)
            {
                Say($"ready");
            }

            if (input.PointerWentDown)
            {
                Say($"frame {f} down canvas {input.PointerPosition.X:0.0} {input.PointerPosition.Y:0.0} window {input.WindowPointerPosition.X:0.0} {input.WindowPointerPosition.Y:0.0}");
            }

            if (input.PointerWentUp)
            {
                Say($"frame {f} up");
            }

            foreach (var key in new[] { "Space", "Escape", "Enter", "Q" })
            {
                if (input.KeyWentDown(key))
                {
                    Say($"frame {f} key {key}");
                }
            }

            if (input.KeyWentDown("Q"))
            {
                return 0;
            }
        }

        return 4;
    }

    private static int UiPanel(string[] args)
    {
        var (w, h) = Size(args[1]);
        var scale = float.Parse(args[2], CultureInfo.InvariantCulture);
        using var context = new EngineContext();
        context.Scenes.Register(UiPanelScenario.Definition());
        context.Scenes.LoadSceneNow(0);
        using var host = new WindowHost(context, new WindowOptions { Width = w, Height = h, CanvasScale = scale, Title = args[3] });
        host.AddOverlay(new UiRenderer());
        var input = context.Input;
        var deadline = Stopwatch.StartNew();
        // NaN compares unequal to any position, so the first pass takes the moved branch and sets
        // movedAt before its -1 could matter.
        var pointer = new Vector2(float.NaN);
        var movedAt = -1;
        while (deadline.Elapsed < TimeSpan.FromSeconds(60) && host.Step())
        {
            var f = host.Frames;
            if (f == 5)
            {
                Say($"ready");
            }

            // Two frames after the pointer last moved, the window shows it resting (a hover drawn, or none).
            if (input.PointerPosition != pointer)
            {
                pointer = input.PointerPosition;
                movedAt = f;
            }
            else if (f == movedAt + 2)
            {
                // The test for equality reports each rest once: a pointer last moved at frame 10
                // is reported at frame 12, while another move at 11 puts the report off to 13.
                Say($"frame {f} pointer rests at canvas {pointer.X:0.0} {pointer.Y:0.0}");
            }

            if (input.PointerWentDown)
            {
                Say($"frame {f} down canvas {input.PointerPosition.X:0.0} {input.PointerPosition.Y:0.0}");
            }

            if (input.PointerWentUp)
            {
                Say($"frame {f} up");
            }

            if (input.KeyWentDown("Q"))
            {
                return 0;
            }
        }

        return 4;
    }

    /// <summary>
    /// Loads the lit probe scene anew (new meshes, materials and sprite, half of its renderers static, one
    /// patterned material) LOADS times, FRAMES frames each, and prints after each load what the window
    /// holds on the graphics side and how many loads memory was tidied after.
    /// </summary>
    private static int Reloads(string[] args)
    {
        var loads = int.Parse(args[1], CultureInfo.InvariantCulture);
        var frames = int.Parse(args[2], CultureInfo.InvariantCulture);
        using var context = new EngineContext();
        context.Scenes.Register(new SceneDefinition("Probe", scene =>
        {
            ProbeScene.Build(scene, ProbeView.Orthographic, lit: true);
            var i = 0;
            foreach (var root in scene.Roots)
            {
                if (root.GetComponent<MeshRenderer>() is { } r)
                {
                    r.Static = i++ % 2 == 0;
                    if (i == 1)
                    {
                        r.Material = new Material("patterned", r.Material!.Color) { Pattern = TexturePattern.Checker };
                    }
                }
            }
        }));
        context.Scenes.LoadSceneNow(0);
        using var host = new WindowHost(context, new WindowOptions { Width = 270, Height = 480, TargetFps = 0, VSync = false, RestWhenStill = false, Title = "RailPark probe" });
        for (var load = 1; load <= loads; load++)
        {
            host.RunFrames(frames);
            var (meshes, patterns, sprites) = host.CachedResources;
            Say($"load {load} frame {host.Frames} meshes {meshes} patterns {patterns} sprites {sprites} static {host.StaticMeshes} tidied {host.LoadsTidied}");
            context.Scenes.LoadScene(0);
        }

        return 0;
    }

    private sealed class Delayed : Behaviour
    {
        public double FiredAt { get; private set; } = double.NaN;

        public void Fire() => FiredAt = EngineContext.Current.Time.Now;
    }

    private static int Rest(string[] args)
    {
        var resting = args[1] == "resting";
        using var context = new EngineContext();
        context.Scenes.Register(ProbeScene.Definition(ProbeView.Perspective, lit: true));
        var scene = context.Scenes.LoadSceneNow(0);
        var canvas = UiFactory.CreateCanvas(scene, "Canvas");
        var label = UiFactory.CreateText(canvas.Transform, "Label", "A", new Vector2(0, 700), new Vector2(600, 200), 160f, Color.White);
        using var host = new WindowHost(context, new WindowOptions { Width = 270, Height = 480, RestWhenStill = resting, Title = "RailPark probe" });
        host.AddOverlay(new UiRenderer());

        host.RunFrames(40);
        Say($"still drawn {host.FramesDrawn} of {host.Frames}");

        var delayed = scene.CreateRoot("Delayed").AddComponent<Delayed>();
        var start = context.Time.Now;
        delayed.Invoke(nameof(Delayed.Fire), 1f);
        var framesBefore = host.Frames;
        while (double.IsNaN(delayed.FiredAt) && host.Frames - framesBefore < 600 && host.Step())
        {
        }

        Say($"call at {delayed.FiredAt - start:0.000} after {host.Frames - framesBefore} frames");

        var cube = context.Rendering.Meshes[^1].Transform;
        var drawnBefore = host.FramesDrawn;
        framesBefore = host.Frames;
        // Long enough that the 20 frames are all within it on a loaded machine.
        cube.TweenLocalMoveX(cube.LocalPosition.X + 0.5f, 5f);
        host.RunFrames(20);
        Say($"moving drawn {host.FramesDrawn - drawnBefore} of {host.Frames - framesBefore}");

        Tweens.Kill(cube, complete: true);
        host.RunFrames(30);
        label.Value = "B";
        host.RunFrames(2);
        host.RequestScreenshot(args[2]);
        host.RunFrames(2);
        return File.Exists(args[2]) ? 0 : 3;
    }

    private static int Prefs(string[] args)
    {
        using var context = new EngineContext(new EngineOptions { Prefs = new PrefsStore(args[1], null) });
        context.Scenes.Register(ProbeScene.Definition(ProbeView.Perspective, lit: false));
        context.Scenes.LoadSceneNow(0);
        // Declared outside the using block so that the count can be printed once the host is
        // disposed.
        var frames = 0;
        using (var host = new WindowHost(context, new WindowOptions { Title = "RailPark prefs probe" }))
        {
            while (host.Step())
            {
                frames = host.Frames;
                context.Prefs.SetInt("frames", frames);
            }
        }

        Say($"frames {frames}");
        return 0;
    }

    private static int Fonts(string[] args)
    {
        var (w, h) = Size(args[1]);
        var how = args[2];
        var output = args[3];
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(output))!);
        File.Delete(output);
        (float, bool)[] texts = [(150f, true), (52f, false)];

        using var context = new EngineContext();
        context.Scenes.Register(new SceneDefinition("Texts", scene =>
        {
            var camera = scene.CreateRoot("Camera");
            camera.Tag = Camera.MainCameraTag;
            camera.AddComponent<Camera>().BackgroundColor = Color.FromBytes(28, 34, 52);
            var canvas = UiFactory.CreateCanvas(scene, "Canvas");
            UiFactory.CreateText(canvas.Transform, "Title", "RailPark", new Vector2(0, -200), new Vector2(1000, 200), 150f, Color.White, bold: true);
            UiFactory.CreateText(canvas.Transform, "Tag Line", "send every train home", new Vector2(0, -60), new Vector2(1000, 80), 52f, new Color(1, 1, 1, 0.7f));
        }));
        context.Scenes.LoadSceneNow(0);
        var ui = new UiRenderer();
        Action<float>? opening = how switch
        {
            "ahead" => scale => ui.PrepareFonts(scale, texts),
            "misguessed" => scale => ui.PrepareFonts(scale * 0.8f, texts),
            _ => null,
        };
        using (var host = new WindowHost(context, new WindowOptions { Width = w, Height = h, Title = "RailPark probe", Opening = opening }))
        {
            host.AddOverlay(ui);
            host.RunFrames(2);
            host.RequestScreenshot(output);
            host.RunFrames(1);
            Say($"fonts made ahead drawn with {ui.PreparedFontsUsed}, fonts {ui.FontCount}");
        }

        return File.Exists(output) ? 0 : 3;
    }

    private static unsafe int FontData()
    {
        var files = UiFontFiles.Locate();
        if (files.Regular is null || files.Bold is null)
        {
            Say($"no font files");
            return 0;
        }

        Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Error);
        Raylib_cs.Raylib.SetConfigFlags(Raylib_cs.ConfigFlags.HiddenWindow);
        Raylib_cs.Raylib.InitWindow(320, 200, "RailPark font probe");
        try
        {
            var codepoints = UiRenderer.FontCodepoints;
            foreach (var (path, name) in new[] { (files.Regular, "regular"), (files.Bold, "bold") })
            {
                foreach (var px in new[] { 8, 13, 26, 76, 150 })
                {
                    // Rasterised on another thread, as while the window opens; uploaded here.
                    using var made = Task.Run(() => RasterisedFont.Rasterise(path, px, codepoints)).Result
                        ?? throw new InvalidOperationException($"{path} at {px} px was not rasterised.");
                    var loaded = Raylib_cs.Raylib.LoadFontEx(path, px, codepoints, codepoints.Length);
                    var ours = made.Upload();
                    Say($"font {name} {px} {FontDifference(loaded, ours) ?? "same"}");
                    Raylib_cs.Raylib.UnloadFont(loaded);
                    Raylib_cs.Raylib.UnloadFont(ours);
                }
            }
        }
        finally
        {
            Raylib_cs.Raylib.CloseWindow();
        }

        return 0;
    }

    /// <summary>The first way the two fonts differ (metrics, glyph rectangles and images, atlas pixels); null when they do not.</summary>
    private static unsafe string? FontDifference(Raylib_cs.Font a, Raylib_cs.Font b)
    {
        if ((a.BaseSize, a.GlyphCount, a.GlyphPadding) != (b.BaseSize, b.GlyphCount, b.GlyphPadding))
        {
            return $"differs: size, glyphs, padding {a.BaseSize} {a.GlyphCount} {a.GlyphPadding} against {b.BaseSize} {b.GlyphCount} {b.GlyphPadding}";
        }

        var (ta, tb) = (a.Texture, b.Texture);
        if (ta.Id == 0 || tb.Id == 0 || (ta.Width, ta.Height, ta.Mipmaps, ta.Format) != (tb.Width, tb.Height, tb.Mipmaps, tb.Format))
        {
            return $"differs: atlas {ta.Id} {ta.Width}x{ta.Height} {ta.Format} against {tb.Id} {tb.Width}x{tb.Height} {tb.Format}";
        }

        for (var i = 0; i < a.GlyphCount; i++)
        {
            var (ga, gb) = (a.Glyphs[i], b.Glyphs[i]);
            if (!a.Recs[i].Equals(b.Recs[i]) || (ga.Value, ga.OffsetX, ga.OffsetY, ga.AdvanceX) != (gb.Value, gb.OffsetX, gb.OffsetY, gb.AdvanceX))
            {
                return $"differs: glyph {i} ({ga.Value})";
            }

            if (!SameImage(ga.Image, gb.Image))
            {
                return $"differs: glyph {i} ({ga.Value}) image";
            }
        }

        var pa = Raylib_cs.Raylib.LoadImageFromTexture(ta);
        var pb = Raylib_cs.Raylib.LoadImageFromTexture(tb);
        try
        {
            return SameImage(pa, pb) ? null : "differs: atlas pixels";
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(pa);
            Raylib_cs.Raylib.UnloadImage(pb);
        }
    }

    private static unsafe bool SameImage(Raylib_cs.Image a, Raylib_cs.Image b)
    {
        if ((a.Width, a.Height, a.Format, a.Mipmaps) != (b.Width, b.Height, b.Format, b.Mipmaps))
        {
            return false;
        }

        var size = Raylib_cs.Raylib.GetPixelDataSize(a.Width, a.Height, a.Format);
        return size == 0 || (a.Data != null && b.Data != null && new ReadOnlySpan<byte>(a.Data, size).SequenceEqual(new ReadOnlySpan<byte>(b.Data, size)));
    }

    /// <summary>
    /// The invariant culture keeps the decimal point the same on every machine. A plain string does
    /// not convert to the parameter's type, so even fixed words such as ready are written as
    /// interpolated strings.
    /// </summary>
    private static void Say(FormattableString line) => Console.WriteLine(FormattableString.Invariant(line));

    private static int Bench(string[] args)
    {
        var (w, h) = Size(args[1]);
        var scale = float.Parse(args[2], CultureInfo.InvariantCulture);
        var boxes = int.Parse(args[3], CultureInfo.InvariantCulture);
        var materials = int.Parse(args[4], CultureInfo.InvariantCulture);

        using var context = new EngineContext();
        context.Scenes.Register(new SceneDefinition("Bench", scene => BenchScene(scene, boxes, materials)));
        context.Scenes.LoadSceneNow(0);
        using var host = new WindowHost(context, new WindowOptions { Width = w, Height = h, CanvasScale = scale, TargetFps = 0, VSync = false, RestWhenStill = false, Title = "RailPark bench" });
        host.RunFrames(60);
        const int frames = 300;
        var samples = new double[5];
        long bytes = 0;
        var sw = new Stopwatch();
        for (var round = 0; round < samples.Length; round++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            host.RunFrames(frames);
            sw.Stop();
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            samples[round] = sw.Elapsed.TotalMilliseconds / frames;
        }

        Array.Sort(samples);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"window {w}x{h} canvas x{scale} boxes {boxes} materials {materials}: {samples[2]:0.00} ms/frame (median of 5x{frames}), {host.LastMeshDrawCalls} mesh calls, {bytes / (5.0 * frames):0.0} bytes/frame"));
        return 0;
    }

    private static void BenchScene(Scene scene, int boxes, int materials)
    {
        var cam = scene.CreateRoot("Camera");
        cam.Tag = Camera.MainCameraTag;
        cam.AddComponent<Camera>().FieldOfView = 55f;
        cam.Transform.Position = new Vector3(0f, 14f, -10f);
        cam.Transform.LookAt(Vector3.Zero);
        scene.CreateRoot("Light").AddComponent<DirectionalLight>().Transform.Rotation = MathUtil.Euler(50f, 30f, 0f);
        var table = scene.CreateRoot("Table").AddComponent<MeshRenderer>();
        table.Mesh = Mesh.Plane(12f, 16f);
        table.Material = new Material("Table", new Color(0.5f, 0.35f, 0.2f)) { Pattern = TexturePattern.WoodGrain };
        // One material is made even for a count of zero or less, so that i % mats.Length below
        // never divides by zero.
        var mats = new Material[Math.Max(1, materials)];
        for (var i = 0; i < mats.Length; i++)
        {
            // The multipliers share no factor with 255, so the first 255 materials all differ in
            // colour. Material 0 is black, and material 3 gets 111, 18 and 159, each divided by
            // 255.
            mats[i] = new Material("M" + i, new Color((i * 37 % 255) / 255f, (i * 91 % 255) / 255f, (i * 53 % 255) / 255f));
        }

        // A few world sprites and a spark burst that keeps replaying, so the steady frame covers every drawable.
        var flag = new Sprite("flag", new ImageData(16, 16));
        for (var i = 0; i < 10; i++)
        {
            var s = scene.CreateRoot("Sprite").AddComponent<SpriteRenderer>();
            s.Sprite = flag;
            s.Transform.Position = new Vector3(-4.5f + i, 1.5f, 6f);
        }

        var sparks = scene.CreateRoot("Sparks").AddComponent<ParticleBurst>();
        sparks.Count = 60;
        sparks.Lifetime = 0.6f;
        sparks.GameObject.AddComponent<Replay>();

        var box = Mesh.Box(0.4f, 0.4f, 0.6f);
        // The side of the smallest square grid that holds the boxes, 4 for ten of them. It is 0
        // for no boxes, but then the loop that divides by it does not run.
        var side = (int)MathF.Ceiling(MathF.Sqrt(boxes));
        for (var i = 0; i < boxes; i++)
        {
            var o = scene.CreateRoot("Box");
            // Column i % side and row i / side, a whole-number division, spread over a fixed area,
            // so more boxes stand closer together. With side 4, box 9 is in column 1 and row 2, at
            // x -2.5 and z 0. The height 0.2 is half the box's own, which rests it on y 0.
            o.Transform.Position = new Vector3(-5f + (10f * (i % side) / side), 0.2f, -6f + (12f * (i / side) / side));
            o.Transform.Rotation = MathUtil.Euler(0f, i * 17f, 0f);
            var r = o.AddComponent<MeshRenderer>();
            r.Mesh = box;
            r.Material = mats[i % mats.Length];
        }
    }

    private sealed class Replay : Behaviour
    {
        protected override void Update()
        {
            // The pattern fails when there is no burst and while one is still playing, so Play is
            // called only between bursts.
            if (GetComponent<ParticleBurst>() is { IsPlaying: false } burst)
            {
                burst.Play();
            }
        }
    }
}
