using System.Numerics;
using Keldora.Desktop.Audio;
using Keldora.Desktop.Devices;
using Keldora.Desktop.Rendering;
using Keldora.Desktop.Subtitles;
using Keldora.Desktop.Text;
using Keldora.Desktop.Ui;
using Keldora.Engine;
using Raylib_cs;
using SkiaSharp;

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
    private readonly bool[] _scriptDone;
    private readonly FrameLimiter? _limiter;
    private readonly AllocationMeter _allocations = new();
    private ILookController? _look;
    private UiTree? _uiTree;
    private bool _cursorLocked;
    private bool _lockChangedThisFrame;
    private string? _toast;
    private double _toastUntil;
    private bool _windowOpen;
    private string? _hint;
    /// <summary>Game time at which to fail on purpose, so the crash path (log, message, exit code) can be tried.</summary>
    private readonly double? _faultAt = double.TryParse(Environment.GetEnvironmentVariable("KELDORA_FAULT_AT"), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var f) ? f : null;

    public static int Run(LaunchOptions o)
    {
        var paths = DataPaths.Resolve(o.DataDir);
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
            Console.Error.WriteLine($"error: Keldora stopped because of an unexpected fault: {e.GetType().Name}: {e.Message}{where}");
            host?.ShowFault(e, o.Unattended);
            return 1;
        }
        finally
        {
            host?.Dispose();
            file?.Dispose();
        }
    }

    private GameHost(LaunchOptions o, DataPaths paths, ILogSink[] sinks, Log log)
    {
        _o = o;
        _log = log;
        _scriptDone = new bool[o.Script.Count];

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
        try { appSettings = AppSettings.Load(Path.Combine(_doc.ContentRoot, "settings.json")); }
        catch (Exception e) when (e is InvalidDataException or IOException) { throw new StartupException("Settings file problem: " + e.Message, e); }

        if (Native.NoDisplayReason() is { } noDisplay) throw new StartupException("Could not open a window: " + noDisplay);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | (o.Unthrottled ? 0 : ConfigFlags.VSyncHint));
        Raylib.InitWindow(o.Width, o.Height, Title);
        if (!Raylib.IsWindowReady()) throw new StartupException("Could not open a window (is there a display? DISPLAY=" + (Environment.GetEnvironmentVariable("DISPLAY") ?? "") + ")");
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
            if (_faultAt is { } f && _world.Time.Now >= f) throw new InvalidOperationException("deliberate fault (KELDORA_FAULT_AT), to try the crash path");
            // Input is sampled inside the frame, so a click's sequences and delayed calls count from it.
            _frameDt = dt;
            _world.Step(dt, _feedInput ??= () => FeedInput(_frameDt));
            _audio?.Update();
            _screenAwake.Tick(_world.App.KeepScreenAwake, Raylib.GetTime());
            if (_world.App.QuitRequested) return 0;

            bool shoot = _o.ScreenshotPath is not null && _world.Time.Now >= _o.ScreenshotAfter;
            Raylib.BeginDrawing();
            DrawFrame();
            bool saved = !shoot || TrySaveScreenshot(_o.ScreenshotPath!);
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
            Toast(_settings.Subtitles ? "زیرنویس: روشن" : "زیرنویس: خاموش");
        }
        if (Raylib.IsKeyPressed(KeyboardKey.F3))
        {
            if (_settings.SetLanguage(_settings.Language == "fa" ? "en" : "fa") is { } w) _log.Warning(w);
            Toast(_settings.Language == "fa" ? "زبان زیرنویس: فارسی" : "Subtitles: English");
        }
    }

    private void Toast(string text)
    {
        _hint = null;
        _toast = text;
        _toastUntil = Raylib.GetTime() + 2.5;
    }

    /// <summary>Samples pointers, devices and the scripted presses into the input layer, before the world's step.</summary>
    private readonly Native.ScreenAwake _screenAwake = new();
    private float _frameDt;
    private Action? _feedInput;

    private void FeedInput(float dt)
    {
        var scene = _world.Scene;
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        _uiTree ??= new UiTree(scene);
        _uiTree.Build(w, h, _nodes);
        float scale = UiLayout.ScaleFor(w, h);

        int count = 0;
        if (!_cursorLocked) _pointers[count++] = new Pointer(UiInteraction.MouseId, Raylib.GetMousePosition(), Raylib.IsMouseButtonDown(MouseButton.Left));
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
        // The first frame after capturing or freeing the cursor carries its jump, not a look.
        if (_lockChangedThisFrame) device.MouseDelta = Vector2.Zero;
        DeviceInput.Apply(device, _world.Input, _cursorLocked, dt);
        RunScript();
    }

    private static ILookController? FindLook(Scene scene)
    {
        var player = scene.FindWithTag("Player");
        if (player is null) return null;
        foreach (var c in player.Components) if (c is ILookController l) return l;
        return null;
    }

    private void RunScript()
    {
        var now = _world.Time.Now;
        var input = _world.Input;
        for (int i = 0; i < _o.Script.Count; i++)
        {
            var a = _o.Script[i];
            if (a.ClickPath is not null)
            {
                if (_scriptDone[i] || now < a.At) continue;
                _scriptDone[i] = true;
                var go = _world.Scene.Find(a.ClickPath);
                if (go?.GetComponent<UiButton>() is { } b) b.Click();
                else _log.Warning($"Scripted click: no button at \"{a.ClickPath}\"");
            }
            else if (a.Until <= a.At)
            {
                if (_scriptDone[i] || now < a.At) continue;
                _scriptDone[i] = true;
                input.Tap(a.Key!.Value);
            }
            else
            {
                if (_scriptDone[i] || now < a.At) continue;
                bool on = now < a.Until;
                if (a.Key is { } k) input.SetVirtualKey(k, on);
                else input.SetVirtualAxis(a.Axis!, on ? a.AxisValue : 0f);
                if (!on) _scriptDone[i] = true;
            }
        }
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

        if (_cursorLocked && (cam is null || cam.IsMain)) DrawCrosshair(w, h, scale);

        if (_settings.Subtitles && _subtitles.Update(scene.AudioSources) is { } line)
            _subtitleRenderer.Draw(line, _settings.Language, w, h);
        else if (!_settings.Subtitles) _subtitles.Update(scene.AudioSources);

        if (UiLayout.PointerPanelShown(_nodes)) DrawHint(w, h, scale);
        if (_toast is not null && Raylib.GetTime() < _toastUntil) DrawToast(_toast, w, h, scale);
    }

    private static void DrawCrosshair(int w, int h, float scale)
    {
        float s = MathF.Max(6, 11 * scale), t = MathF.Max(1.5f, 2.5f * scale), gap = MathF.Max(2, 4 * scale);
        var c = new Vector2(w / 2f, h / 2f);
        var dark = new Color(0, 0, 0, 140);
        var light = new Color(255, 255, 255, 220);
        for (int pass = 0; pass < 2; pass++)
        {
            var (col, grow) = pass == 0 ? (dark, 1.5f) : (light, 0f);
            Raylib.DrawRectangleRec(new Rectangle(c.X - t / 2 - grow / 2, c.Y - gap - s - grow / 2, t + grow, s + grow), col);
            Raylib.DrawRectangleRec(new Rectangle(c.X - t / 2 - grow / 2, c.Y + gap - grow / 2, t + grow, s + grow), col);
            Raylib.DrawRectangleRec(new Rectangle(c.X - gap - s - grow / 2, c.Y - t / 2 - grow / 2, s + grow, t + grow), col);
            Raylib.DrawRectangleRec(new Rectangle(c.X + gap - grow / 2, c.Y - t / 2 - grow / 2, s + grow, t + grow), col);
        }
    }

    private static readonly TextStyle HintStyle = new() { Align = Text.TextAlign.Right, Direction = TextDirection.RightToLeft };

    private void DrawHint(int w, int h, float scale)
    {
        // Persian first, the key in brackets, so the line reads naturally from the right.
        var text = _hint ??= "زیرنویس (F2): " + (_settings.Subtitles ? "روشن" : "خاموش") + "  ·  زبان زیرنویس (F3): " + (_settings.Language == "fa" ? "فارسی" : "انگلیسی");
        var (raster, tex) = _text.Get(text, MathF.Round(24 * scale * 2) / 2, new TextColor(255, 255, 255, 200), null, HintStyle);
        float pad = 14 * scale;
        var panel = _uiTextures.Panel((int)(raster.Layout.Width + pad * 2), (int)(raster.Layout.Height + pad), 10 * scale, new ColorRgba(0, 0, 0, 120), default, 0);
        // Top centre, a thin strip above the panels' titles.
        float x = (w - panel.Width) / 2f, y = 6 * scale;
        Raylib.DrawTexture(panel, (int)x, (int)y, Color.White);
        Raylib.DrawTexture(tex, (int)(x + pad - raster.OriginX), (int)(y + pad / 2 - raster.OriginY), Color.White);
    }

    private void DrawToast(string text, int w, int h, float scale)
    {
        var (raster, tex) = _text.Get(text, MathF.Round(34 * scale * 2) / 2, TextColor.White, null, HintStyle);
        float pad = 20 * scale;
        var panel = _uiTextures.Panel((int)(raster.Layout.Width + pad * 2), (int)(raster.Layout.Height + pad), 14 * scale, new ColorRgba(0, 0, 0, 170), default, 0);
        float x = (w - panel.Width) / 2f, y = h * 0.12f;
        Raylib.DrawTexture(panel, (int)x, (int)y, Color.White);
        Raylib.DrawTexture(tex, (int)(x + pad - raster.OriginX), (int)(y + pad / 2 - raster.OriginY), Color.White);
    }

    private bool TrySaveScreenshot(string path)
    {
        try { SaveScreenshot(path); return true; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            _log.Error($"Could not save the screenshot to {path}: {e.Message}");
            try { File.Delete(path + ".tmp"); } catch (Exception d) when (d is IOException or UnauthorizedAccessException or ArgumentException) { }
            return false;
        }
    }

    private static unsafe void SaveScreenshot(string path)
    {
        // Draws still waiting in raylib's batch must reach the frame before it is read back.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            int n = image.Width * image.Height * 4;
            var info = new SKImageInfo(image.Width, image.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
            using var bitmap = new SKBitmap(info);
            new ReadOnlySpan<byte>(image.Data, n).CopyTo(new Span<byte>((void*)bitmap.GetPixels(), n));
            // The window has no transparency: keep the saved picture opaque.
            var px = new Span<byte>((void*)bitmap.GetPixels(), n);
            for (int i = 3; i < n; i += 4) px[i] = 255;
            using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
            AtomicFile.Write(path, data.AsSpan());
        }
        finally { Raylib.UnloadImage(image); }
    }

    /// <summary>After a fault: a short message in the window (unless unattended), then the program ends.</summary>
    private void ShowFault(Exception e, bool unattended)
    {
        if (!_windowOpen || unattended) return;
        try
        {
            var until = Raylib.GetTime() + 8;
            while (!Raylib.WindowShouldClose() && Raylib.GetTime() < until && Raylib.GetKeyPressed() == 0)
            {
                Raylib.EnableCursor();
                Raylib.BeginDrawing();
                Raylib.ClearBackground(new Color(30, 20, 18, 255));
                int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
                var (r, tex) = _text.Get("متأسفیم، بازی با خطا روبه‌رو شد و بسته می‌شود.", 36, TextColor.White, w * 0.9f, HintStyle);
                Raylib.DrawTexture(tex, (int)((w - r.Width) / 2), h / 2 - 80, Color.White);
                Raylib.DrawText("Keldora stopped because of an unexpected fault.", 40, h / 2, 20, Color.LightGray);
                Raylib.DrawText(e.GetType().Name + ": " + e.Message, 40, h / 2 + 30, 16, Color.Gray);
                Raylib.DrawText("The details are in the log file. Press any key to close.", 40, h / 2 + 60, 16, Color.Gray);
                Raylib.EndDrawing();
            }
        }
        catch (Exception) { /* the message is a courtesy; the exit code and the log already tell */ }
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
