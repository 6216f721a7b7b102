using System.Numerics;
using RailPark.Engine.Core;
using RailPark.Engine.Hosting;
using RailPark.Engine.Rendering;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace RailPark.Engine.Raylib;

/// <summary>
/// Runs a context in a native window. Each frame it reads the mouse and keys, maps the mouse from window
/// pixels to the 1080x1920 reference canvas, runs the engine frame on the real clock (the frame time,
/// at most <see cref="MaxFrameTime"/>), and in the frame's render step draws the scene through the main
/// camera into an offscreen canvas, paints the overlays (the UI) over it, and letterboxes the canvas
/// into the window: scaled to fit, centred, black bars on the free sides. The canvas texture has the
/// letterboxed area's own pixel size (times <see cref="WindowOptions.CanvasScale"/>), so no pixel is
/// rasterised that the window does not show; it follows the window when it is resized.
/// <para>
/// F11 switches between the window and borderless full screen (the desktop's resolution is kept).
/// Escape is a game key ("Escape", the back key) and does not close the window. Closing the window
/// (its close button, Alt+F4, the window destroyed from outside, SIGINT / SIGTERM / SIGHUP) ends <see cref="Run"/>;
/// <see cref="Dispose"/> then shuts the context down, which saves the preferences, and keeps the
/// window's placement (see <see cref="WindowOptions.PlacementFile"/>).
/// A minimised window is reported to <see cref="EngineContext.Application"/> as background and its
/// restoring as foreground; losing the focus alone changes nothing. While minimised the frames go on but
/// nothing is drawn.
/// </para>
/// Raylib allows one window per process; a second host while one is open is refused.
/// </summary>
public sealed class WindowHost : IScriptedHost, IDisposable
{
    /// <summary>The longest frame the engine is told about, in seconds (a stall does not become a jump).</summary>
    public const float MaxFrameTime = 0.1f;

    private static int openWindows;

    private readonly List<IOverlayPainter> overlays = [];
    private readonly LoadTidy tidy = new();
    private readonly SceneRenderer scene;
    private readonly Action render;
    private readonly List<string> pendingKeys = [];
    private readonly MouseButtonTracker buttons = new();
    private readonly X11ClickCounter? serverClicks;
    private readonly WindowKeeper keeper;
    private RenderTexture2D canvas;
    private ScriptPlayer? script;
    private Vector2? pendingPress;
    private Vector2? releasePending;
    private string? screenshotPath;
    private readonly IDisposable signals;
    private bool minimized;
    private bool disposed;
    private Scenes.Scene? shownScene;
    private readonly bool setUpFailed;

    // Drawing only what changes: the signature of the last drawn frame, the pace of the frames between,
    // and what the input looked like after the last frame, to tell when input ends a wait.
    private readonly FrameSignature signature = new();
    private readonly FrameSignature uiSignature = new();

    // The scene as last drawn, kept while only the UI changes over a still board (a hint, a hover, a
    // countdown): such a frame copies it instead of drawing the scene again.
    private RenderTexture2D sceneCache;
    private bool sceneCached;
    private readonly FramePacer pacer;
    private readonly List<int> waitedKeys = [];
    private bool drew;
    private Vector2 lastMouse;
    private bool lastButtonDown;
    private bool lastFocused;
    private bool lastCursorOn;
    private long lastServerPresses;

    public WindowHost(EngineContext context, WindowOptions? options = null)
        : this(context ?? throw new ArgumentNullException(nameof(context)), null, options)
    {
    }

    /// <summary>
    /// Opens the window while <paramref name="setUp"/> makes the game's context on a thread of its own:
    /// opening a window and its OpenGL context takes a while, and the game's data and first scene can be
    /// made meanwhile, since they touch neither the window nor OpenGL. The context is handed over to this
    /// thread, which runs every frame. Null, with the window closed again, when <paramref name="setUp"/>
    /// gives no context (it says why); an exception it throws comes out here.
    /// </summary>
    public static WindowHost? Open(WindowOptions options, Func<EngineContext?> setUp)
    {
        ArgumentNullException.ThrowIfNull(setUp);
        var host = new WindowHost(null, setUp, options);
        if (host.setUpFailed)
        {
            host.Dispose();
            return null;
        }

        return host;
    }

    private WindowHost(EngineContext? context, Func<EngineContext?>? setUp, WindowOptions? options)
    {
        options ??= new WindowOptions();
        if (Interlocked.Exchange(ref openWindows, 1) == 1)
        {
            throw new InvalidOperationException("A window is already open in this process; Raylib allows one.");
        }

        Context = context!;
        Loop = context is null ? null! : new GameLoop(context);
        WriteInBackground(context);
        Options = options;
        if (!DisplayAvailable)
        {
            openWindows = 0;
            throw new InvalidOperationException("No display to open a window on (DISPLAY is not set); run under a desktop session or xvfb-run, or use the headless mode.");
        }

        SetTraceLogLevel(options.NativeLog ? TraceLogLevel.Info : options.NativeWarnings ? TraceLogLevel.Warning : TraceLogLevel.Error);
        TraceLevelChosen = true;
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow;
        if (options.VSync)
        {
            flags |= ConfigFlags.VSyncHint;
        }

        if (options.Msaa)
        {
            flags |= ConfigFlags.Msaa4xHint;
        }

        // A window coming back to a kept place opens hidden and shows once it is there.
        keeper = new WindowKeeper(options);
        if (keeper.Restores)
        {
            flags |= ConfigFlags.HiddenWindow;
        }

        SetConfigFlags(flags);

        // Work for the first frame that needs no window (fonts rasterised ahead) starts now, for the scale
        // the window is expected to open at.
        try
        {
            options.Opening?.Invoke(ExpectedTargetScale(keeper.Width, keeper.Height, options.CanvasScale));
        }
        catch
        {
            keeper.Abandon();
            TraceLevelChosen = false;
            openWindows = 0;
            throw;
        }

        // Ctrl+C, a polite kill and a hang-up (the terminal closed) end the loop like closing the window, so the context shuts down and
        // saves; a second signal while the first is pending ends the process at once. They are caught from
        // before the window shows, while the game may still be setting up (a game's entry point catches
        // them earlier still, and past this host's end).
        signals = QuitSignals.Catch();

        // A dedicated thread, so the context it leaves current there ends with it.
        var pending = setUp is null ? null : Task.Factory.StartNew(setUp, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);

        // Opening the window keeps this thread in native code; meanwhile the first frame's code is compiled.
        FirstFrameWarmup.Start();
        StartupTimeline.Mark("window: before InitWindow");
        InitWindow(keeper.Width, keeper.Height, options.Title);
        StartupTimeline.Mark("window: InitWindow done");
        if (!IsWindowReady())
        {
            keeper.Abandon();
            pending?.Wait();
            ReleaseSignals();
            TraceLevelChosen = false;
            openWindows = 0;
            throw new InvalidOperationException("The window could not be opened (no usable display or OpenGL 3.3).");
        }

        try
        {
            SetWindowMinSize(WindowOptions.MinWidth, WindowOptions.MinHeight);
            SetExitKey(KeyboardKey.Null);
            keeper.Opened();
            if (options.TargetFps > 0)
            {
                SetTargetFPS(options.TargetFps);
            }

            CanvasScale = Math.Clamp(options.CanvasScale, 0.1f, 2f);
            scene = new SceneRenderer();
            StartupTimeline.Mark("window: scene renderer made (shaders)");
            if (CanvasScale != 1f)
            {
                FitCanvas(Letterbox);
            }
            else
            {
                (_, _, CanvasWidth, CanvasHeight) = CanvasPass.Area(Letterbox, GetRenderWidth(), GetRenderHeight());
                CanvasTarget.Scale = CanvasWidth / Letterbox.CanvasWidth;
            }

            if (pending is not null)
            {
                // While the game is still being set up, this thread compiles what the first frames will
                // run: the drawing code first, then the engine's and the game's.
                if (!pending.IsCompleted)
                {
                    var warmed = CodeWarmup.PrepareUntil(() => pending.IsCompleted, FirstFrameTypes, CodeBuiltOnTheEngine());
                    StartupTimeline.Mark("window: methods made ready while waiting: ", warmed.ToString(System.Globalization.CultureInfo.InvariantCulture));
                }

                var made = pending.GetAwaiter().GetResult();
                StartupTimeline.Mark("window: game set up handed over");
                pending = null;
                if (made is null)
                {
                    setUpFailed = true;
                }
                else
                {
                    Context = made;
                    Loop = new GameLoop(made);
                    WriteInBackground(made);
                }
            }
        }
        catch
        {
            try
            {
                pending?.Wait();
            }
            catch (AggregateException)
            {
                // the window's own failure is the one reported
            }

            scene?.Dispose();
            ReleaseSignals();
            CloseWindow();
            WindowKeeper.Closed();
            TraceLevelChosen = false;
            openWindows = 0;
            throw;
        }

        X11ErrorTrap.OnWindowLost = ShutDownWithoutWindow;
        serverClicks = X11ClickCounter.TryOpen();
        render = Render;
        pacer = new FramePacer(1.0 / (options.TargetFps > 0 ? options.TargetFps : 60), FramePacer.DefaultCheckInterval, MaxFrameTime);
    }

    /// <summary>
    /// The target pixels per canvas pixel a window opened at this size will draw its first frame with, if it
    /// keeps that size and its framebuffer has the window's own pixel size: the canvas area's width (or the
    /// canvas texture's, at another canvas scale) over the canvas's.
    /// </summary>
    internal static float ExpectedTargetScale(int width, int height, float canvasScale)
    {
        var box = Letterbox.Fit(width, height);
        var scale = Math.Clamp(canvasScale, 0.1f, 2f);
        if (scale != 1f)
        {
            return Math.Max(1, (int)MathF.Round(box.Width * scale)) / Letterbox.CanvasWidth;
        }

        var (_, _, w, _) = CanvasPass.Area(box, width, height);
        return w / Letterbox.CanvasWidth;
    }

    /// <summary>Seconds between two looks at the input while the window waits: a click is answered within a frame interval.</summary>
    public const double InputPollInterval = 0.008;

    /// <summary>Seconds after input during which endless ambient loops run even though nothing else moves.</summary>
    public const double AmbientAfterInput = 1.0;

    private double lastInputAt = double.NegativeInfinity;

    /// <summary>Whether the pointer moved or the button changed since the last frame, or a key came (the frame's own input).</summary>
    private bool InputMoved() =>
        GetMousePosition() != lastMouse || IsMouseButtonDown(MouseButton.Left) != lastButtonDown || Context.Input.AnyKeyPressed;

    /// <summary>Frames drawn since the window opened (a frame that would show nothing new is not drawn).</summary>
    public int FramesDrawn { get; private set; }

    /// <summary>Frames that followed a rest (nothing was under way before them).</summary>
    public int FramesAfterRest { get; private set; }

    private static double Now => System.Diagnostics.Stopwatch.GetTimestamp() / (double)System.Diagnostics.Stopwatch.Frequency;

    /// <summary>The drawing code of a first frame, in the order it runs.</summary>
    private static readonly Type[] FirstFrameTypes =
    [
        typeof(GameLoop), typeof(SceneRenderer), typeof(MeshGeometry), typeof(LitShader), typeof(ShadowMap),
        typeof(PatternImage), typeof(MipChain), typeof(CanvasPass), typeof(UiRenderer),
    ];

    /// <summary>
    /// This assembly, the loaded assemblies built on the engine (the game's, whose first frame starts its
    /// components), and the engine's, whose core the set-up has mostly run by then.
    /// </summary>
    private static IEnumerable<System.Reflection.Assembly> CodeBuiltOnTheEngine()
    {
        var engine = typeof(EngineContext).Assembly;
        yield return typeof(WindowHost).Assembly;
        foreach (var a in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (a != engine && a != typeof(WindowHost).Assembly && !a.IsDynamic && a.GetReferencedAssemblies().Any(r => r.Name == engine.GetName().Name))
            {
                yield return a;
            }
        }

        yield return engine;
    }

    /// <summary>True when a window can be opened: an X display is named in the environment.</summary>
    public static bool DisplayAvailable =>
        !OperatingSystem.IsLinux() || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    public EngineContext Context { get; }

    public GameLoop Loop { get; }

    /// <summary>A host has set raylib's log level for its window; the sound backend then leaves it alone.</summary>
    internal static volatile bool TraceLevelChosen;

    public WindowOptions Options { get; }

    /// <summary>Where the window was put when it opened, from the kept placement (after clamping to its monitor); null when none was kept.</summary>
    public WindowPlacement? RestoredPlacement => keeper.Restored;

    /// <summary>Canvas texture pixels per window pixel (see <see cref="WindowOptions.CanvasScale"/>).</summary>
    public float CanvasScale { get; }

    /// <summary>Width of the canvas texture in pixels: the letterboxed area's width times <see cref="CanvasScale"/>.</summary>
    public int CanvasWidth { get; private set; }

    public int CanvasHeight { get; private set; }

    /// <summary>Where the canvas sits in the window this frame.</summary>
    public Letterbox Letterbox => Letterbox.Fit(GetScreenWidth(), GetScreenHeight());

    /// <summary>Turns a script's <c>touch N</c> into the object to press; set by the game.</summary>
    public Func<int, GameObject?>? TouchResolver { get; set; }

    /// <summary>The window was closed, the process was asked to stop, a script quit, or the game set <c>Input.Quit</c>.</summary>
    public bool QuitRequested { get; private set; }

    public int Frames { get; private set; }

    /// <summary>Seconds of host time since the first frame (the sum of the frame times given to the engine).</summary>
    public float Elapsed { get; private set; }

    /// <summary>Scene loads after which memory was tidied (see <see cref="LoadTidy"/>).</summary>
    public int LoadsTidied => tidy.Tidied;

    /// <summary>Meshes, pattern textures and sprite textures the scene pass holds on the graphics side now.</summary>
    public (int Meshes, int Patterns, int Sprites) CachedResources => (scene.CachedMeshes, scene.CachedPatterns, scene.CachedSprites);

    /// <summary>Instanced mesh draws of the last frame.</summary>
    public int LastMeshDrawCalls => scene.LastMeshCalls;

    /// <summary>Meshes the static renderers in view are merged into.</summary>
    public int StaticMeshes => scene.StaticMeshes;

    /// <summary>Adds a layer painted over the scene each frame, in order of adding; the host disposes it.</summary>
    public void AddOverlay(IOverlayPainter painter) => overlays.Add(painter);

    public void UseScript(Script s) => script = new ScriptPlayer(s);

    /// <summary>The pointer goes down at this canvas point on the next frame and up on the one after, whatever the mouse does.</summary>
    public void Press(Vector2 canvasPoint) => pendingPress = canvasPoint;

    /// <summary>Presses where the main camera shows the object's position.</summary>
    public bool PressObject(GameObject target) => ScriptedHost.PressWhereShown(this, target);

    /// <summary>The key (see <see cref="KeyNames"/>) goes down on the next frame.</summary>
    public void PressKey(string key) => pendingKeys.Add(key);

    /// <summary>
    /// Saves the next drawn frame as it shows in the window (canvas and bars, window pixels) to a PNG
    /// at this path, taken from the window's back buffer just before it is shown.
    /// </summary>
    public void RequestScreenshot(string path) => screenshotPath = path;

    /// <summary>Runs frames until the window is closed or the game or a script quits.</summary>
    public void Run()
    {
        while (Step())
        {
        }
    }

    /// <summary>A window's frames do not wait for the disk: the preferences' flushes are written by a pool thread.</summary>
    private static void WriteInBackground(EngineContext? context)
    {
        if (context is not null)
        {
            context.Prefs.WritesInBackground = true;
        }
    }

    /// <summary>Runs up to <paramref name="frames"/> frames; returns how many ran.</summary>
    public int RunFrames(int frames)
    {
        var ran = 0;
        while (ran < frames && Step())
        {
            ran++;
        }

        return ran;
    }

    /// <summary>
    /// Runs one frame; false (and no frame) once the loop has ended. With <see cref="WindowOptions.RestWhenStill"/>
    /// a frame that would show what the last drawn one showed is not drawn, and the next one waits (for
    /// input, a frame interval, or the engine's next due time; see <see cref="FramePacer"/>).
    /// </summary>
    public bool Step()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (Ended())
        {
            return false;
        }

        if (!double.IsNaN(pacer.WakeAt))
        {
            WaitForWake(pacer.WakeAt);
            if (Ended())
            {
                return false;
            }
        }

        script?.Run(this, Elapsed);
        tidy.BeforeFrame();

        ReadInput();
        TrackForeground();
        keeper.Track(Frames);
        var dt = pacer.FrameTime(Now);
        if (InputMoved())
        {
            lastInputAt = Now;
        }
        if (pacer.Rested)
        {
            FramesAfterRest++;
        }

        drew = false;
        var now = Now;
        Loop.Resting = Options.RestWhenStill && (pacer.Rested || (now - lastInputAt > AmbientAfterInput && !Loop.AnythingMoves()));
        try
        {
            Loop.RunFrame(dt, render);
        }
        finally
        {
            Loop.Resting = false;
        }

        tidy.FrameEnded(Context.Scenes.ActiveScene);
        Elapsed += dt;
        Frames++;
        if (StartupTimeline.Enabled && !ReferenceEquals(Context.Scenes.ActiveScene, shownScene))
        {
            shownScene = Context.Scenes.ActiveScene;
            StartupTimeline.SceneShown(shownScene?.Name ?? "none");
        }
        if (Context.Input.Quit)
        {
            QuitRequested = true;
        }

        var due = Loop.SecondsUntilDue();
        if (script is { } sp)
        {
            due = Math.Min(due, Math.Max(0.0, sp.NextAt - Elapsed));
        }

        pacer.FrameEnded(drew || !Options.RestWhenStill, due);
        RememberInput();
        return true;
    }

    private bool Ended()
    {
        if (QuitRequested || QuitSignals.Requested || WindowKeeper.WindowLost || WindowShouldClose())
        {
            QuitRequested = true;
            return true;
        }

        return false;
    }

    /// <summary>
    /// Waits until <paramref name="wakeAt"/> or input, looking at the window's events every
    /// <see cref="InputPollInterval"/> and keeping streamed sound fed meanwhile. The last look's input is
    /// what the next frame reads: the wait ends on the look that saw something.
    /// </summary>
    private void WaitForWake(double wakeAt)
    {
        while (true)
        {
            PollInputEvents();
            if (InputCame())
            {
                pacer.Woken();
                lastInputAt = Now;
                return;
            }

            Loop.FeedAudio();
            var left = wakeAt - Now;
            if (left <= 0.0)
            {
                return;
            }

            Thread.Sleep(TimeSpan.FromSeconds(Math.Min(left, InputPollInterval)));
        }
    }

    /// <summary>Whether anything came in since the last frame that the next one must answer (or draw).</summary>
    private bool InputCame()
    {
        var came = QuitSignals.Requested || QuitRequested || WindowKeeper.WindowLost || WindowShouldClose()
            || pendingPress is not null || releasePending is not null || pendingKeys.Count > 0 || screenshotPath is not null
            || Context.Input.PressRequested;

        // Keys pressed since are kept for the frame, which reads them before the window's own queue.
        for (var code = GetKeyPressed(); code != 0; code = GetKeyPressed())
        {
            waitedKeys.Add(code);
            came = true;
        }

        if (came || GetMouseWheelMove() != 0f || IsMouseButtonPressed(MouseButton.Left) || IsMouseButtonReleased(MouseButton.Left)
            || IsMouseButtonDown(MouseButton.Left) != lastButtonDown || GetMousePosition() != lastMouse)
        {
            return true;
        }

        if (serverClicks?.Poll() is { } presses && presses != lastServerPresses)
        {
            return true;
        }

        if (IsWindowResized() || IsWindowMinimized() != minimized || IsWindowFocused() != lastFocused || IsCursorOnScreen() != lastCursorOn)
        {
            // What the window shows may have been lost or scaled: draw it again.
            signature.Forget();
            uiSignature.Forget();
            return true;
        }

        var keys = KeyNames.All;
        for (var i = 0; i < keys.Count; i++)
        {
            if (IsKeyReleased(keys[i].Key))
            {
                return true;
            }
        }

        return false;
    }

    private void RememberInput()
    {
        lastMouse = GetMousePosition();
        lastButtonDown = IsMouseButtonDown(MouseButton.Left);
        lastServerPresses = serverClicks?.Presses ?? 0;
        var focused = (bool)IsWindowFocused();
        var cursorOn = (bool)IsCursorOnScreen();
        if (focused != lastFocused || cursorOn != lastCursorOn)
        {
            signature.Forget();
            uiSignature.Forget();
        }

        lastFocused = focused;
        lastCursorOn = cursorOn;
    }

    /// <summary>The window was destroyed from outside: the context shuts down (saving) and the placement is kept; nothing more is drawn.</summary>
    private void ShutDownWithoutWindow()
    {
        QuitRequested = true;
        try
        {
            Context.Dispose();
        }
        finally
        {
            keeper.Save();
        }
    }

    private void ReleaseSignals() => signals.Dispose();

    private void ReadInput()
    {
        var input = Context.Input;
        var window = GetMousePosition();
        var box = Letterbox;
        var over = IsCursorOnScreen() && window.X >= 0f && window.Y >= 0f && window.X < GetScreenWidth() && window.Y < GetScreenHeight();
        var (wentDown, held, wentUp) = buttons.Next(
            IsMouseButtonPressed(MouseButton.Left),
            IsMouseButtonDown(MouseButton.Left),
            IsMouseButtonReleased(MouseButton.Left),
            serverClicks?.Poll(),
            over);
        if (releasePending is null)
        {
            pendingPress ??= input.TakeRequestedPress();
        }

        if (pendingPress is { } press)
        {
            // A scripted press takes the pointer for its two frames, whatever the mouse does.
            input.SetFrame(press, box.CanvasToWindow(press), true, true, false, 0f);
            releasePending = press;
            pendingPress = null;
        }
        else if (releasePending is { } released)
        {
            input.SetFrame(released, box.CanvasToWindow(released), false, false, true, 0f);
            releasePending = null;
        }
        else
        {
            input.SetFrame(box.WindowToCanvas(window), window, wentDown, held, wentUp, GetMouseWheelMove());
        }

        // Keys pressed and released between two frames only show in the queue, Alt of Alt+F4 included.
        // An Alt let go since the last frame was held when this frame's keys came: a quick Alt+F4 whose
        // Alt went down a frame before F4 and up in F4's frame still closes the window.
        var altPressed = IsKeyDown(KeyboardKey.LeftAlt) || IsKeyDown(KeyboardKey.RightAlt)
            || IsKeyReleased(KeyboardKey.LeftAlt) || IsKeyReleased(KeyboardKey.RightAlt);
        // The keys taken while waiting come first, then the window's own queue.
        for (var code = GetKeyPressed(); code != 0; code = GetKeyPressed())
        {
            waitedKeys.Add(code);
        }

        foreach (var code in waitedKeys)
        {
            altPressed |= code is (int)KeyboardKey.LeftAlt or (int)KeyboardKey.RightAlt;
            if (code == (int)KeyboardKey.F11)
            {
                ToggleBorderlessWindowed();
            }

            // Alt+F4 closes the window where no window manager does it (a bare X session, a kiosk).
            if (code == (int)KeyboardKey.F4 && altPressed)
            {
                QuitRequested = true;
            }

            if (KeyNames.NameOf(code) is { } name)
            {
                input.PressKey(name);
            }
        }

        var keys = KeyNames.All;
        for (var i = 0; i < keys.Count; i++)
        {
            input.SetKeyHeld(keys[i].Name, IsKeyDown(keys[i].Key));
        }

        foreach (var k in pendingKeys)
        {
            input.PressKey(k);
        }

        pendingKeys.Clear();
        waitedKeys.Clear();
    }

    private void TrackForeground()
    {
        var now = (bool)IsWindowMinimized();
        if (now != minimized)
        {
            minimized = now;
            Context.Application.SetState(now ? AppForegroundState.Background : AppForegroundState.Foreground);
        }
    }

    /// <summary>Makes the canvas texture the size the letterboxed area shows (times the canvas scale).</summary>
    private void FitCanvas(Letterbox box)
    {
        var w = Math.Max(1, (int)MathF.Round(box.Width * CanvasScale));
        var h = Math.Max(1, (int)MathF.Round(box.Height * CanvasScale));
        if (w == CanvasWidth && h == CanvasHeight && canvas.Id != 0)
        {
            return;
        }

        if (canvas.Id != 0)
        {
            UnloadRenderTexture(canvas);
        }

        canvas = LoadRenderTexture(w, h);
        SetTextureFilter(canvas.Texture, TextureFilter.Bilinear);
        CanvasWidth = w;
        CanvasHeight = h;
        CanvasTarget.Scale = w / Letterbox.CanvasWidth;
    }

    private void Render()
    {
        var sceneStill = false;
        if (Options.RestWhenStill && !ShowsSomethingNew(out sceneStill))
        {
            return;
        }

        if (!sceneStill)
        {
            sceneCached = false;
        }

        drew = true;
        FramesDrawn++;
        var cam = Context.Rendering.MainCamera;
        var box = Letterbox;
        var background = cam is null ? new RlColor(0, 0, 0, 255) : ToRaylib(cam.BackgroundColor);

        // At the default canvas scale the canvas is drawn straight into the window; otherwise into a
        // texture of its own size that is then scaled into the window.
        var direct = CanvasScale == 1f;
        if (!minimized && !direct)
        {
            FitCanvas(box);
            BeginTextureMode(canvas);
            ClearBackground(background);
            DrawCanvas(cam, new TargetViewport(0, 0, CanvasWidth, CanvasHeight));
            EndTextureMode();
        }

        var fromCache = direct && !minimized && sceneStill && cam is not null && cam.GameObject.ActiveInHierarchy;
        if (fromCache && !sceneCached)
        {
            var (_, _, w, h) = CanvasPass.Area(box, GetRenderWidth(), GetRenderHeight());
            FitSceneCache(w, h);
            BeginTextureMode(sceneCache);
            ClearBackground(background);
            scene.Draw(Context, cam!, new TargetViewport(0, 0, w, h));
            EndTextureMode();
            sceneCached = true;
        }

        BeginDrawing();
        if (direct)
        {
            if (!minimized)
            {
                var viewport = CanvasPass.Begin(box, background);
                CanvasWidth = viewport.Width;
                CanvasHeight = viewport.Height;
                DrawCanvas(cam, viewport, fromCache);
                CanvasPass.End();
            }
        }
        else
        {
            ClearBackground(new RlColor(0, 0, 0, 255));

            // Render textures are stored bottom-up: a negative source height flips the canvas upright.
            DrawTexturePro(
                canvas.Texture,
                new Rectangle(0, 0, CanvasWidth, -CanvasHeight),
                new Rectangle(box.OffsetX, box.OffsetY, CanvasWidth / CanvasScale, CanvasHeight / CanvasScale),
                Vector2.Zero,
                0f,
                new RlColor(255, 255, 255, 255));
        }

        if (screenshotPath is { } path)
        {
            screenshotPath = null;
            SaveScreenshot(path);
        }

        EndDrawing();
        if (Frames < 3)
        {
            StartupTimeline.Mark("render: presented, frame ", FrameName());
        }
    }

    /// <summary>
    /// Whether this frame would show something the last drawn one did not (the first frames are always
    /// drawn), and whether the scene under the UI is as it was.
    /// </summary>
    private bool ShowsSomethingNew(out bool sceneStill)
    {
        signature.Begin();
        signature.Add(GetScreenWidth());
        signature.Add(GetScreenHeight());
        signature.Add(GetRenderWidth());
        signature.Add(GetRenderHeight());
        signature.Add(minimized);
        signature.AddScene(Context);
        var sceneChanged = signature.End();
        uiSignature.Begin();
        uiSignature.AddUi(Context.Ui.BuildDrawList());
        var uiChanged = uiSignature.End();
        sceneStill = !sceneChanged && Frames >= 3;
        return sceneChanged || uiChanged || screenshotPath is not null || Frames < 3;
    }

    /// <summary>Makes the kept scene texture the canvas's size in window pixels.</summary>
    private void FitSceneCache(int width, int height)
    {
        if (sceneCache.Id != 0 && sceneCache.Texture.Width == width && sceneCache.Texture.Height == height)
        {
            return;
        }

        if (sceneCache.Id != 0)
        {
            UnloadRenderTexture(sceneCache);
        }

        sceneCache = LoadRenderTexture(width, height);
    }

    /// <summary>Copies the kept scene into the canvas area, pixel for pixel, alpha included.</summary>
    private void DrawSceneCache()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        DrawTexturePro(
            sceneCache.Texture,
            new Rectangle(0, 0, sceneCache.Texture.Width, -sceneCache.Texture.Height),
            new Rectangle(0, 0, sceneCache.Texture.Width, sceneCache.Texture.Height),
            Vector2.Zero,
            0f,
            new RlColor(255, 255, 255, 255));
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    /// <summary>The scene and the overlays, into the target bound now.</summary>
    private void DrawCanvas(Camera? cam, TargetViewport viewport, bool sceneFromCache = false)
    {
        if (sceneFromCache)
        {
            DrawSceneCache();
        }
        else if (cam is not null && cam.GameObject.ActiveInHierarchy)
        {
            scene.Draw(Context, cam, viewport);
        }

        if (Frames < 3)
        {
            StartupTimeline.Mark("render: scene drawn, frame ", FrameName());
        }

        foreach (var o in overlays)
        {
            if (o.PaintsInTargetPixels)
            {
                o.Paint(Context);
                continue;
            }

            // The others draw in reference canvas pixels whatever the canvas's own size.
            Rlgl.PushMatrix();
            Rlgl.Scalef(CanvasTarget.Scale, CanvasTarget.Scale, 1f);
            o.Paint(Context);
            Rlgl.PopMatrix();
        }

        if (Frames < 3)
        {
            StartupTimeline.Mark("render: overlays painted, frame ", FrameName());
        }
    }

    private string FrameName() => StartupTimeline.Enabled ? Frames.ToString(System.Globalization.CultureInfo.InvariantCulture) : "";

    private void SaveScreenshot(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir))
        {
            Directory.CreateDirectory(dir);
        }

        var image = LoadImageFromScreen();
        var ok = (bool)ExportImage(image, full);
        UnloadImage(image);
        if (ok)
        {
            Context.Log.Info($"Screenshot saved to {full}.");
        }
        else
        {
            Context.Log.Error($"Screenshot {full} could not be written.");
        }
    }

    void IScriptedHost.Screenshot(string path) => RequestScreenshot(path);

    void IScriptedHost.Quit() => QuitRequested = true;

    private static RlColor ToRaylib(Rendering.Color c) => new(c.R8, c.G8, c.B8, (byte)255);

    /// <summary>Shuts the context down (saving the preferences), releases the overlays and GPU resources and closes the window.</summary>
    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        StartupTimeline.Report(Console.Error);
        try
        {
            Context?.Dispose();
        }
        finally
        {
            keeper.Save();
            foreach (var o in overlays)
            {
                o.Dispose();
            }

            overlays.Clear();
            ReleaseSignals();

            serverClicks?.Dispose();
            scene.Dispose();
            if (canvas.Id != 0)
            {
                UnloadRenderTexture(canvas);
            }

            if (sceneCache.Id != 0)
            {
                UnloadRenderTexture(sceneCache);
            }

            CloseWindow();
            WindowKeeper.Closed();
            X11ErrorTrap.OnWindowLost = null;
            CanvasTarget.Scale = 1f;
            TraceLevelChosen = false;
            openWindows = 0;
        }
    }
}
