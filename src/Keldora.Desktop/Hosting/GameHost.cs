using System.Numerics;
using Keldora.Desktop.Audio;
using Keldora.Desktop.Devices;
using Keldora.Desktop.Rendering;
using Keldora.Desktop.Subtitles;
using Keldora.Desktop.Text;
using Keldora.Desktop.Ui;
using Keldora.Engine;
using Raylib_cs;

namespace Keldora.Desktop.Hosting;

/// <summary>
/// The desktop host: one window, the devices, and the frame loop that feeds the engine's input, steps
/// the world by the real (clamped) frame time and draws the live camera's view, the UI and the subtitles.
/// It holds no game rule: it reads the scene and changes the game only through the input layer, button
/// clicks, slider drags and application services.
/// </summary>
public sealed class GameHost : IDisposable
{
    public const string Title = "Keldora";
    /// <summary>The longest step of game time one frame may take, so a stall never jumps the story.</summary>
    public const float MaxFrameTime = 0.1f;

    private readonly LaunchOptions _o;
    private readonly Log _log;
    private readonly World _world;
    private readonly SceneDocument _doc;
    private readonly TextFonts _fonts;
    private readonly TextTextures _text;
    private readonly UiTextures _uiTextures;
    private readonly SceneRenderer _renderer;
    private readonly UiRenderer _ui;
    private readonly UiInteraction _interaction = new();
    private readonly SubtitleRenderer _subtitleRenderer;
    private readonly SubtitleTracker _subtitles;
    private readonly DesktopSettings _settings;
    private readonly RaylibAudioDevice? _audio;
    private readonly List<UiNode> _nodes = new();
    private readonly Pointer[] _pointers = new Pointer[11];
    private readonly InputScript _script = new();
    private readonly Overlays _overlays;
    private readonly FrameLimiter? _limiter;
    private readonly AllocationMeter _allocations = new();
    private ILookController? _look;
    private UiTree? _uiTree;
    private bool _cursorLocked;
    private bool _lockChangedThisFrame;
    private bool _windowOpen;

    public static int Run(LaunchOptions o)
    {
        var paths = DataPaths.Resolve(o.DataDir);
        // Taken before the log is opened, so a second game cannot even rotate the first one's log.
        DataFolderLock folderLock;
        try { folderLock = DataFolderLock.Acquire(paths.DataDir); }
        catch (StartupException e) { Console.Error.WriteLine($"error: {e.Message}"); return 2; }
        using var held = folderLock;
        FileLogSink? file = null;
        try { file = new FileLogSink(paths.LogFile); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"warning: cannot write the log file {paths.LogFile}: {e.Message}");
        }
        ILogSink[] sinks = file is null ? [new StderrLogSink()] : [new StderrLogSink(), file];
        // A fault on another thread (a library's callback) still leaves its trace in the log.
        AppDomain.CurrentDomain.UnhandledException += (_, e) => file?.WriteRaw($"Unhandled exception:\n{e.ExceptionObject}");
        var log = new Log(null, sinks);
        GameHost? host = null;
        try
        {
            host = new GameHost(o, paths, sinks, log);
            return host.Loop();
        }
        catch (StartupException e)
        {
            log.Error(e.Message);
            return 2;
        }
        catch (Exception e)
        {
            file?.WriteRaw($"Unhandled exception:\n{e}");
            var where = file is null ? "" : $"; the details are in {file.Path}";
            Console.Error.WriteLine($"error: Keldora stopped because of an unexpected fault: {e.GetType().Name}: {Echo.Message(e)}{where}");
            if (host is { _windowOpen: true } && !o.Unattended) FaultScreen.Show(e, host._text);
            return 1;
        }
        finally
        {
            // Nothing at exit may turn a clean end into a stack trace.
            try { host?.Dispose(); }
            catch (Exception e) { log.Warning($"Closing the window and devices failed: {e.GetType().Name}: {Echo.Message(e)}"); }
            file?.Dispose();
        }
    }

    private GameHost(LaunchOptions o, DataPaths paths, ILogSink[] sinks, Log log)
    {
        _o = o;
        _log = log;
        foreach (var a in o.Script) a.AddTo(_script);

        if (o.ScreenshotPath is { } shot && SafeFile.WhyNotWritable(shot) is { } cannot)
            throw new StartupException($"Cannot save the screenshot to {Echo.Of(shot)}: {cannot}");
        var scenePath = o.ScenePath ?? ContentLocator.FindDefaultScene()
            ?? throw new StartupException($"Scene file not found: {ContentLocator.DefaultScene} (looked beside the program and in the folders above it; give one with --scene)");
        var registry = new ComponentRegistry(typeof(Component).Assembly, typeof(Keldora.Game.FPS).Assembly);
        try { _doc = SceneDocument.Load(scenePath, registry); }
        catch (SceneLoadException e) { throw new StartupException(e.Message, e); }

        try { _fonts = TextFonts.Load(ContentLocator.FontDirectory(_doc.ContentRoot)); }
        catch (Exception e) when (e is IOException or InvalidDataException) { throw new StartupException($"Font file problem: {e.Message}", e); }

        var script = DialogueScript.Empty;
        var linesPath = Path.Combine(_doc.ContentRoot, DialogueScript.RelativePath);
        if (File.Exists(linesPath))
        {
            try { script = DialogueScript.Load(linesPath); }
            catch (Exception e) when (e is InvalidDataException or IOException) { log.Warning($"Dialogue script unusable, no subtitles: {e.Message}"); }
        }
        else log.Warning($"Dialogue script not found: {linesPath}; no subtitles");
        _subtitles = new SubtitleTracker(script);

        _settings = new DesktopSettings(Path.Combine(paths.DataDir, DesktopSettings.FileName));
        if (_settings.Load() is { } settingsWarning) log.Warning(settingsWarning);

        // Content is checked before a window opens, so a bad file never leaves one behind.
        AppSettings appSettings;
        try { appSettings = AppSettings.Load(Path.Combine(_doc.ContentRoot, "settings.json"), Keldora.Game.Main.SettingKeys, log.Warning); }
        catch (Exception e) when (e is InvalidDataException or IOException) { throw new StartupException("Settings file problem: " + e.Message, e); }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // The quality asked for, or kept from before; unknown at the first start, when the machine is measured.
        var quality = QualityProfile.Parse(o.Quality) ?? QualityProfile.Parse(_settings.Quality);
        // Multisampling is a property of the window: asked for when the quality in force has it (a first start
        // that measures high gets it from the next start on).
        bool multisample = quality is { } known && QualityProfile.For(known).Multisample;
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | (o.Unthrottled ? 0 : ConfigFlags.VSyncHint) | (multisample ? ConfigFlags.Msaa4xHint : 0));
        // Without a whole window and context, closing it would crash as well: it is left to the process's end.
        if (WindowCheck.Open(o.Width, o.Height, Title) is { } failed) throw new StartupException("Could not open a window: " + failed);
        _windowOpen = true;
        Raylib.SetWindowMinSize(320, 240);
        Raylib.SetExitKey(KeyboardKey.Null); // Esc pauses; closing is the window's own business
        Raylib.SetTargetFPS(0);
        if (!o.Unthrottled) _limiter = new FrameLimiter(Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor()), Raylib.GetTime, Thread.Sleep, log.Info);
        if (o.Fullscreen) Raylib.ToggleBorderlessWindowed();

        IAudioDevice device = NullAudioDevice.Instance;
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        Native.Quietly(Raylib.InitAudioDevice);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (Raylib.IsAudioDeviceReady())
        {
            _audio = new RaylibAudioDevice(_doc.ContentRoot, log.Warning);
            device = _audio;
        }
        else log.Warning("Audio device not available; the game runs silent");

        // UI text is small; a modest bound keeps memory low, since each block is also held as a texture.
        _text = new TextTextures(new TextCache(_fonts, capacity: 256, maxBytes: 24L << 20));
        _uiTextures = new UiTextures();
        _renderer = new SceneRenderer(_text);
        _ui = new UiRenderer(_text, _uiTextures);
        _subtitleRenderer = new SubtitleRenderer(_text, _uiTextures);
        _interaction.Warn = log.Warning;
        _overlays = new Overlays(_text, _uiTextures, _settings);
        if (o.Unattended)
        {
            // Scripted runs say when each control can be pressed, so a driver waits for the game, not the clock.
            _interaction.Ready = go => _log.Info($"Button ready: {go.Path}");
            _interaction.Clicked = go => _log.Info($"Button clicked: {go.Path}");
        }

        _world = new World(w => _doc.Build(w), new Preferences(paths.PreferencesFile), new WorldOptions
        {
            Audio = device,
            Settings = appSettings,
            UrlOpener = new SystemUrlOpener(),
            LogSinks = sinks,
        });
        _world.SceneLoaded += Bind;
        Bind(_world.Scene);
        _log = _world.Log;
        _noShadows = o.NoShadows;
        if (quality is { } q) Apply(q);
        else
        {
            var (chosen, ms) = MeasureQuality();
            _log.Info($"Graphics quality: {QualityProfile.Name(chosen)} (the richer look drew in {ms:0.0} ms a frame here)");
            ApplyQuality(chosen);
        }
    }

    private readonly bool _noShadows;

    /// <summary>The graphics quality in use.</summary>
    public GraphicsQuality Quality => _renderer.Profile.Quality;

    /// <summary>
    /// Switches the graphics quality at once and keeps it in the settings (for the settings panel). Edge smoothing
    /// needs a window made with it: switched up to high from another quality, it comes with the next start.
    /// </summary>
    public void ApplyQuality(GraphicsQuality quality)
    {
        Apply(quality);
        if (_settings.SetQuality(QualityProfile.Name(quality)) is { } w) _log.Warning(w);
    }

    private void Apply(GraphicsQuality quality)
    {
        var profile = QualityProfile.For(quality);
        _renderer.Profile = profile;
        _renderer.Options = _renderer.Options with { Shadows = !_noShadows };
        GlState.SetMultisample(profile.Multisample);
    }

    /// <summary>
    /// A short measure of the machine: a few frames of the opening view drawn at medium into the back buffer,
    /// each waited for, and shown once. The typical frame picks the quality.
    /// </summary>
    private (GraphicsQuality Quality, double Ms) MeasureQuality()
    {
        const int warm = 3, frames = 12;
        _renderer.Profile = QualityProfile.For(GraphicsQuality.Medium);
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        var cam = _world.Scene.LiveCamera;
        float aspect = (float)w / Math.Max(1, h);
        var view = cam is not null ? RenderView.From(cam, aspect) : RenderView.Looking(new Vector3(0, 1.6f, -10), Vector3.UnitZ, aspect);
        var times = new List<double>();
        Raylib.BeginDrawing();
        for (int i = 0; i < warm + frames; i++)
        {
            long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            Raylib.ClearBackground(Color.Black);
            _renderer.Draw(view, w, h, 0);
            Rlgl.DrawRenderBatchActive();
            if (!GlState.Finish()) break;
            if (i >= warm) times.Add(System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        }
        Raylib.ClearBackground(Color.Black);
        Raylib.EndDrawing();
        var chosen = QualityProfile.Choose(times);
        return (chosen, times.Count == 0 ? double.NaN : times.Order().ElementAt(times.Count / 2));
    }

    public World World => _world;

    private void Bind(Scene scene)
    {
        _audio?.ReleaseEndedVoices();
        _renderer.Bind(scene, _log.Warning);
        _interaction.Reset(_world?.Input);
        _subtitles.Reset();
        _look = null;
        _uiTree = null;
    }

    private int Loop()
    {
        bool first = true;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        long frames = 0;
        long allocated = GC.GetTotalAllocatedBytes();
        try
        {
            return Frames(ref first, ref frames);
        }
        finally
        {
            // Unattended runs say how fast they drew, for comparing machines and builds.
            if (_o.Unattended && frames > 1)
                _log.Info($"Drew {frames} frames in {clock.Elapsed.TotalSeconds:0.00} s ({clock.Elapsed.TotalMilliseconds / frames:0.0} ms a frame, {_renderer.DrawCalls} draw calls and {_renderer.TrianglesDrawn} triangles in the last), {(GC.GetTotalAllocatedBytes() - allocated) / frames / 1024.0:0.0} KB allocated a frame{(_allocations.LastStretch is { } steady ? $" ({steady:0} B a frame on the loop's thread over the last {_allocations.Stretch})" : "")}, text shaped {_text.Cache.ShapeCount} times for {_text.Cache.LayoutCount} blocks, resident memory {Environment.WorkingSet >> 20} MB"
                    + (_audio is null ? "" : $"; sounding: {string.Join(", ", _audio.Sounding().Order())}"));
        }
    }

    private int Frames(ref bool first, ref long frames)
    {
        while (true)
        {
            frames++;
            if (Raylib.WindowShouldClose()) return 0;
            float dt = first ? 1f / 60f : Math.Clamp(Raylib.GetFrameTime(), 1e-4f, MaxFrameTime);
            first = false;

            HandleHotkeys();
            if (_o.FaultAt is { } f && _world.Time.Now >= f) throw new InvalidOperationException($"deliberate fault ({LaunchOptions.FaultVariable}), to try the crash path");
            // Input is sampled inside the frame, so a click's sequences and delayed calls count from it.
            _frameDt = dt;
            _world.Step(dt, _feedInput ??= () => FeedInput(_frameDt));
            _audio?.Update();
            _screenAwake.Tick(_world.App.KeepScreenAwake, Raylib.GetTime());
            if (_world.App.QuitRequested) return 0;

            bool shoot = _o.ScreenshotPath is not null && _world.Time.Now >= _o.ScreenshotAfter;
            Raylib.BeginDrawing();
            DrawFrame();
            bool saved = !shoot || Screenshot.TrySave(_o.ScreenshotPath!, _log);
            Raylib.EndDrawing();
            _allocations.FrameEnded();
            _limiter?.FrameEnded();
            if (shoot) return saved ? 0 : 2;
            if (_o.QuitAfter is { } q && _world.Time.Now >= q) return 0;
        }
    }

    private void HandleHotkeys()
    {
        if (Raylib.IsKeyPressed(KeyboardKey.F11)) Raylib.ToggleBorderlessWindowed();
        if (Raylib.IsKeyPressed(KeyboardKey.F2))
        {
            if (_settings.SetSubtitles(!_settings.Subtitles) is { } w) _log.Warning(w);
            _overlays.Toast(_settings.Subtitles ? "زیرنویس: روشن" : "زیرنویس: خاموش", Raylib.GetTime());
        }
        if (Raylib.IsKeyPressed(KeyboardKey.F3))
        {
            if (_settings.SetLanguage(_settings.Language == "fa" ? "en" : "fa") is { } w) _log.Warning(w);
            _overlays.Toast(_settings.Language == "fa" ? "زبان زیرنویس: فارسی" : "Subtitles: English", Raylib.GetTime());
        }
    }

    private readonly Native.ScreenAwake _screenAwake = new();
    private float _frameDt;
    private Action? _feedInput;

    /// <summary>Samples pointers, devices and the scripted presses into the input layer, before the world's step.</summary>
    private void FeedInput(float dt)
    {
        var scene = _world.Scene;
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        // The UI is laid out twice a frame on purpose: here, so pointers hit what the player sees at this
        // window size, and again to draw, since the step between may open or close panels and change text.
        _uiTree ??= new UiTree(scene);
        _uiTree.Build(w, h, _nodes);
        float scale = UiLayout.ScaleFor(w, h);

        int count = 0;
        // While the look holds the cursor the mouse stays a pointer, off the window: a press made on the
        // world is still that press when a panel frees the cursor, and never clicks the control it ends on.
        _pointers[count++] = new Pointer(UiInteraction.MouseId, _cursorLocked ? new Vector2(-1, -1) : Raylib.GetMousePosition(), Raylib.IsMouseButtonDown(MouseButton.Left));
        int touches = Math.Min(Raylib.GetTouchPointCount(), _pointers.Length - count);
        for (int i = 0; i < touches; i++) _pointers[count++] = new Pointer(Raylib.GetTouchPointId(i), Raylib.GetTouchPosition(i), true);
        _interaction.Update(_nodes, _pointers.AsSpan(0, count), _world.Input, scale, dt);

        // Decide the real cursor from this frame's panels and the player's state.
        _look ??= FindLook(scene);
        bool lockNow = CursorRule.ShouldLock(_look, UiLayout.PointerPanelShown(_nodes)) && Raylib.IsWindowFocused();
        _lockChangedThisFrame = lockNow != _cursorLocked;
        if (_lockChangedThisFrame)
        {
            if (lockNow) Raylib.DisableCursor(); else Raylib.EnableCursor();
            _cursorLocked = lockNow;
        }

        var device = DeviceInput.Sample();
        // The first frame after capturing or freeing the cursor carries its jump, not a look, and its click
        // was on the panel that just closed, not a shot.
        if (_lockChangedThisFrame) { device.MouseDelta = Vector2.Zero; device.MouseLeftPressed = false; }
        DeviceInput.Apply(device, _world.Input, _cursorLocked, dt);
        _script.Apply(_world);
    }

    private static ILookController? FindLook(Scene scene)
    {
        var player = scene.FindWithTag("Player");
        if (player is null) return null;
        foreach (var c in player.Components) if (c is ILookController l) return l;
        return null;
    }

    private void DrawFrame()
    {
        var scene = _world.Scene;
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        Raylib.ClearBackground(Color.Black);
        var cam = scene.LiveCamera;
        float aspect = (float)w / Math.Max(1, h);
        var view = cam is not null ? RenderView.From(cam, aspect) : RenderView.Looking(new Vector3(0, 1.6f, -10), Vector3.UnitZ, aspect);
        _renderer.Draw(view, w, h, _world.Time.Now);

        _uiTree ??= new UiTree(scene);
        _uiTree.Build(w, h, _nodes);
        float scale = UiLayout.ScaleFor(w, h);
        _ui.Draw(_nodes, _interaction, scale);

        if (_cursorLocked && (cam is null || cam.IsMain)) Overlays.DrawCrosshair(w, h, scale);

        if (_settings.Subtitles && _subtitles.Update(scene.AudioSources) is { } line)
            _subtitleRenderer.Draw(line, _settings.Language, w, h);
        else if (!_settings.Subtitles) _subtitles.Update(scene.AudioSources);

        _overlays.DrawNotes(w, h, scale, UiLayout.PointerPanelShown(_nodes), Raylib.GetTime());
    }

    public void Dispose()
    {
        _renderer?.Dispose();
        _text?.Dispose();
        _uiTextures?.Dispose();
        _audio?.Dispose();
        _fonts?.Dispose();
        _screenAwake.Dispose();
        if (Raylib.IsAudioDeviceReady()) Raylib.CloseAudioDevice();
        if (_windowOpen) { Raylib.CloseWindow(); _windowOpen = false; }
    }
}
