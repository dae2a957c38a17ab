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
    private readonly SettingsBinding _binding;
    private readonly HistoryPanel _history;
    private readonly FocusNavigator _focus = new();
    private readonly List<UiNode> _controls = new();
    private readonly KeyPresses _presses = new();
    private readonly TouchPlay _touch = new();
    // Unattended runs say when a control's key is first drawn in its place, as they say when a button is ready.
    private readonly HashSet<GameObject> _hintsAnnounced = new();
    private readonly Action<GameObject>? _hintDrawn;
    private readonly DialogueScript _lines;
    // Frames left in which mouse movement is taken for the jump of a resize or a full-screen switch, not a look.
    private int _settle;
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
        _lines = script;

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
        SetWindowIcon(Path.Combine(_doc.ContentRoot, "icon.png"));
        Raylib.SetExitKey(KeyboardKey.Null); // Esc pauses; closing is the window's own business
        Raylib.SetTargetFPS(0);
        if (!o.Unthrottled) _limiter = new FrameLimiter(Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor()), Raylib.GetTime, Thread.Sleep, log.Info);
        // The command line wins over the stored choice; either way the stored one follows what is shown.
        if (o.Fullscreen || (_settings.Fullscreen && !o.Windowed)) Raylib.ToggleBorderlessWindowed();
        if (o.Windowed && _settings.Fullscreen) _settings.Choose("fullscreen", "off");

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
        _overlays = new Overlays(_text, _uiTextures);
        _history = new HistoryPanel(_text, _uiTextures);
        _binding = new SettingsBinding(_settings, log.Warning);
        _binding.Changed += SettingChanged;
        _interaction.Chose = _binding.Choose;
        if (_audio is not null) _audio.Gain = VoiceGain;
        if (o.Unattended)
        {
            // Scripted runs say when each control can be pressed, so a driver waits for the game, not the clock.
            _interaction.Ready = go => _log.Info($"Button ready: {go.Path}");
            _interaction.Clicked = go => _log.Info($"Button clicked: {go.Path}");
            _script.Clicked = go => _log.Info($"Button clicked: {go.Path} (scripted)");
            _hintDrawn = go => { if (_hintsAnnounced.Add(go)) _log.Info($"Key hint shown: {go.Path}"); };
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

    private static void SetWindowIcon(string png)
    {
        if (!File.Exists(png)) return;
        var image = Raylib.LoadImage(png);
        if (image.Width > 0) Raylib.SetWindowIcon(image);
        Raylib.UnloadImage(image);
    }

    private void Bind(Scene scene)
    {
        _audio?.ReleaseEndedVoices();
        _renderer.Bind(scene, _log.Warning);
        GameVersion.Fill(scene);
        _interaction.Reset(_world?.Input);
        _hintsAnnounced.Clear();
        _subtitles.Reset();
        _binding.Bind(scene);
        _focus.Clear();
        _look = null;
        _uiTree = null;
    }

    private int Loop()
    {
        // Loading leaves tens of megabytes of garbage (the scene's plan, meshes before merging, images before
        // upload): collected and compacted once here, that memory goes back to the system before play.
        System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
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

            _presses.Drain();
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
            _drawn = shoot && Environment.GetEnvironmentVariable(LayersVariable) is { Length: > 0 } ? new System.Text.StringBuilder() : null;
            DrawFrame();
            bool saved = !shoot || Screenshot.TrySave(_o.ScreenshotPath!, _log);
            if (_drawn is not null) WriteLayers(Environment.GetEnvironmentVariable(LayersVariable)!);
            Raylib.EndDrawing();
            _allocations.FrameEnded();
            _limiter?.FrameEnded();
            if (_o.Unattended) ReportResources(frames);
            if (shoot) return saved ? 0 : 2;
            if (_o.QuitAfter is { } q && _world.Time.Now >= q) return 0;
        }
    }

    private double _nextResources;

    /// <summary>
    /// Unattended runs say when the first frame is on screen, and once a minute of game time what the game
    /// holds, so a long run shows whether anything piles up.
    /// </summary>
    private void ReportResources(long frames)
    {
        if (frames == 1) _log.Info("First frame drawn");
        if (_world.Time.Now < _nextResources) return;
        _nextResources = _world.Time.Now + 60;
        var scheduler = _world.Scene.Scheduler;
        _log.Info($"Resources: sequences {scheduler.RunningCount}, delayed calls {scheduler.PendingCallCount}, text textures {_text.Count}, "
            + $"UI textures {_uiTextures.Count}, managed heap {GC.GetTotalMemory(false) >> 20} MB, resident memory {Environment.WorkingSet >> 20} MB");
    }

    private void HandleHotkeys()
    {
        if (_presses.Contains(KeyboardKey.F11))
        {
            // From what the window is, which --fullscreen may have made other than the stored choice.
            bool want = !Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
            Raylib.ToggleBorderlessWindowed();
            _settle = 3;
            if (_settings.Fullscreen != want) _binding.Choose(new UiChoice { setting = "fullscreen", value = want ? "on" : "off" });
        }
        if (_presses.Contains(KeyboardKey.F2)) _binding.Choose(new UiChoice { setting = "subtitles", value = _settings.Subtitles ? "off" : "on" });
        if (_presses.Contains(KeyboardKey.F3)) _binding.Choose(new UiChoice { setting = "language", value = _settings.Language == "fa" ? "en" : "fa" });
        if (Raylib.IsWindowResized()) _settle = 2;
    }

    /// <summary>Applies a changed setting at once, and notes the subtitle keys' changes briefly.</summary>
    private void SettingChanged(string setting)
    {
        switch (setting)
        {
            case "fullscreen":
                if (Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) != _settings.Fullscreen) Raylib.ToggleBorderlessWindowed();
                _settle = 3;
                break;
            case "subtitles":
                _overlays.Toast(_settings.Subtitles ? "زیرنویس: روشن" : "زیرنویس: خاموش", Raylib.GetTime());
                break;
            case "language":
                _overlays.Toast(_settings.Language == "fa" ? "زبان زیرنویس: فارسی" : "Subtitles: English", Raylib.GetTime());
                break;
            case "voiceVolume":
                _audio?.GainChanged();
                break;
            case "quality":
                if (QualityProfile.Parse(_settings.Quality) is { } q && q != Quality) Apply(q);
                break;
        }
    }

    private float VoiceGain(AudioSource source) => _lines.ForFile(source.clip?.File) is not null ? _settings.VoiceVolume : 1f;

    /// <summary>
    /// The environment variable naming a file for what the screenshot frame drew, layer by layer (for the window
    /// tests, which read the screen's state from it); kept off the command line, which players see.
    /// </summary>
    public const string LayersVariable = "KELDORA_LAYERS";
    private System.Text.StringBuilder? _drawn;

    private void Drew(string what, ScreenRect r) =>
        _drawn?.Append(System.Globalization.CultureInfo.InvariantCulture, $"{what}\t{r.X:0}\t{r.Y:0}\t{r.W:0}\t{r.H:0}\n");

    private void DrewNodes(int from, int to)
    {
        if (_drawn is null) return;
        for (int i = from; i < to; i++) Drew(_nodes[i].Object.Path, _nodes[i].Rect);
    }

    private void WriteLayers(string path)
    {
        try { File.WriteAllText(path, _drawn!.ToString()); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { _log.Warning($"Could not write {path}: {e.Message}"); }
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
        _uiTree.ShowTouchControls = _touch.On;
        _uiTree.Build(w, h, _nodes);
        float scale = UiLayout.ScaleFor(w, h);
        bool padUsed = Raylib.IsGamepadAvailable(0) && Raylib.GetGamepadButtonPressed() != (int)GamepadButton.Unknown;

        if (_presses.Contains(KeyboardKey.H) || PadPressed(GamepadButton.RightFaceUp)) _history.Toggle();
        if (_history.Open)
        {
            HistoryInput(PadPressed);
            // The game hears nothing while the history is read; the script's presses still arrive.
            _interaction.Update(_nodes, ReadOnlySpan<Pointer>.Empty, _world.Input, scale, dt);
            UpdateCursor(scene, forceFree: true);
            DeviceInput.Apply(default, _world.Input, _cursorLocked, dt);
            _script.Apply(_world);
            return;
        }

        bool mouseDown = Raylib.IsMouseButtonDown(MouseButton.Left) || QuickClick.PressedSinceLastFrame();
        int count = 0;
        // While the look holds the cursor the mouse stays a pointer, off the window: a press made on the
        // world is still that press when a panel frees the cursor, and never clicks the control it ends on.
        _pointers[count++] = new Pointer(UiInteraction.MouseId, _cursorLocked ? new Vector2(-1, -1) : Raylib.GetMousePosition(), mouseDown);
        int touches = Math.Min(Raylib.GetTouchPointCount(), _pointers.Length - count);
        for (int i = 0; i < touches; i++) _pointers[count++] = new Pointer(Raylib.GetTouchPointId(i), Raylib.GetTouchPosition(i), true);
        _interaction.Update(_nodes, _pointers.AsSpan(0, count), _world.Input, scale, dt);

        PanelKeys(PadPressed);
        _binding.Sync(_nodes, _interaction.Busy);

        _touch.Update(pressWhileCaptured: _cursorLocked && mouseDown, touchPoints: touches > 1,
            keyOrPad: _presses.Any || padUsed, mouseMovedUnpressed: !mouseDown && Raylib.GetMouseDelta() != Vector2.Zero && _settle == 0);

        UpdateCursor(scene, forceFree: false);
        var device = DeviceInput.Sample(_presses);
        device.InvertLook = _settings.InvertLook;
        // The first frames after capturing or freeing the cursor, or a change of the window's size, carry its jump,
        // not a look; and a click that freed or captured the cursor was on a panel, not a shot.
        if (_lockChangedThisFrame || _settle > 0) device.MouseDelta = Vector2.Zero;
        if (_lockChangedThisFrame) device.MouseLeftPressed = false;
        if (_settle > 0) _settle--;
        DeviceInput.Apply(device, _world.Input, _cursorLocked, dt);
        _script.Apply(_world);
    }

    private void UpdateCursor(Scene scene, bool forceFree)
    {
        _look ??= FindLook(scene);
        bool lockNow = !forceFree && CursorRule.ShouldLock(_look, UiLayout.PointerPanelShown(_nodes), _touch.On) && Raylib.IsWindowFocused();
        _lockChangedThisFrame = lockNow != _cursorLocked;
        if (_lockChangedThisFrame)
        {
            if (lockNow) Raylib.DisableCursor(); else Raylib.EnableCursor();
            _cursorLocked = lockNow;
            // The cursor jumps as it is captured or freed: that is no movement of the player's.
            _settle = Math.Max(_settle, 3);
        }
    }

    // A delegate made once: a local function passed as one would make a new delegate every frame.
    private static readonly Func<GamepadButton, bool> PadPressed = b => Raylib.IsGamepadAvailable(0) && Raylib.IsGamepadButtonPressed(0, b);

    /// <summary>
    /// Esc (or the pad's B) backs out of the top panel through its cancel control, or pauses in play (P still
    /// only pauses); the arrows, Tab, Enter and the pad's cross and A move through the panel's controls.
    /// </summary>
    private void PanelKeys(Func<GamepadButton, bool> pad)
    {
        UiLayout.FocusableControls(_nodes, _controls);
        if (_presses.Contains(KeyboardKey.Escape) || pad(GamepadButton.RightFaceRight))
        {
            UiButton? cancel = null;
            foreach (var n in _controls) if (n.Button is { cancel: true } b) cancel = b;
            if (cancel is not null) cancel.Click();
            else if (!UiLayout.PointerPanelShown(_nodes)) _world.Input.Tap(Key.P);
            _focus.Clear();
            return;
        }
        if (!UiLayout.PointerPanelShown(_nodes)) return;
        var move = FocusMove.None;
        if (_presses.Contains(KeyboardKey.Up) || pad(GamepadButton.LeftFaceUp)) move = FocusMove.Up;
        else if (_presses.Contains(KeyboardKey.Down) || pad(GamepadButton.LeftFaceDown)) move = FocusMove.Down;
        else if (_presses.Contains(KeyboardKey.Left) || pad(GamepadButton.LeftFaceLeft)) move = FocusMove.Left;
        else if (_presses.Contains(KeyboardKey.Right) || pad(GamepadButton.LeftFaceRight)) move = FocusMove.Right;
        else if (_presses.Contains(KeyboardKey.Tab)) move = FocusMove.Next;
        else if (_presses.Contains(KeyboardKey.Enter) || _presses.Contains(KeyboardKey.KpEnter) || _presses.Contains(KeyboardKey.Space) || pad(GamepadButton.RightFaceDown))
            move = FocusMove.Activate;
        _focus.Step(_controls, move, _activate ??= Activate);
    }

    // Kept once: a new delegate each frame would be garbage.
    private Action<UiNode>? _activate;

    private void Activate(UiNode n)
    {
        if (n.Button is { } b) b.Click();
        else if (n.Choice is { } c) _binding.Choose(c);
    }

    private void HistoryInput(Func<GamepadButton, bool> pad)
    {
        float s = UiLayout.ScaleFor(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        if (_presses.Contains(KeyboardKey.Escape) || pad(GamepadButton.RightFaceRight)) _history.Close();
        _history.ScrollBy(Raylib.GetMouseWheelMove() * 90 * s);
        if (Raylib.IsKeyDown(KeyboardKey.Up) || Raylib.IsGamepadButtonDown(0, GamepadButton.LeftFaceUp)) _history.ScrollBy(14 * s);
        if (Raylib.IsKeyDown(KeyboardKey.Down) || Raylib.IsGamepadButtonDown(0, GamepadButton.LeftFaceDown)) _history.ScrollBy(-14 * s);
        if (_presses.Contains(KeyboardKey.PageUp)) _history.ScrollBy(600 * s);
        if (_presses.Contains(KeyboardKey.PageDown)) _history.ScrollBy(-600 * s);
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
        _uiTree.ShowTouchControls = _touch.On;
        _uiTree.Build(w, h, _nodes);
        float scale = UiLayout.ScaleFor(w, h);
        // Dialogs sit above the subtitles: the UI beneath them, the subtitles, a dimmed screen, then the dialogs.
        int modal = UiLayout.FirstModal(_nodes);
        _ui.Draw(_nodes, 0, modal, _interaction, scale);
        DrewNodes(0, modal);

        // The crosshair and the key caps belong to the player's own view, not to a cutscene's camera.
        bool playersView = cam is null || cam.IsMain;
        if (_cursorLocked && playersView) Overlays.DrawCrosshair(w, h, scale);
        if (!_touch.On && playersView) _overlays.DrawKeyHints(_uiTree.HiddenTouchControls, w, h, scale, _hintDrawn);

        var line = _subtitles.Update(scene.AudioSources);
        if (_settings.Subtitles && line is { } active)
        {
            _subtitleRenderer.Draw(active, _settings.Language, w, h, DesktopSettings.SubtitlePixels(_settings.SubtitleSize), _settings.SubtitleBackground);
            Drew("[subtitles]", _subtitleRenderer.LastBand);
        }

        if (modal < _nodes.Count)
        {
            Raylib.DrawRectangle(0, 0, w, h, new Color(0, 0, 0, 110));
            Drew("[dim]", new ScreenRect(0, 0, w, h));
            _ui.Draw(_nodes, modal, _nodes.Count, _interaction, scale);
            DrewNodes(modal, _nodes.Count);
        }
        UiLayout.FocusableControls(_nodes, _controls);
        if (_focus.Current(_controls) is { } focused) _ui.DrawFocus(focused, scale);

        if (_overlays.DrawNotes(w, h, scale, Raylib.GetTime())) Drew("[note]", new ScreenRect(0, 0, w, h));
        if (_history.Open)
        {
            _history.Draw(_subtitles.Heard, _settings.Language, w, h);
            Drew("[history]", HistoryPanel.Bounds(w, h));
        }
    }

    public void Dispose()
    {
        _binding?.Flush();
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
