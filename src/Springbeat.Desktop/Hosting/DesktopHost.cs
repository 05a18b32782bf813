using System.Diagnostics;
using Raylib_cs;
using Springbeat.Desktop.Input;
using Springbeat.Desktop.Rendering;
using Springbeat.Desktop.UI;
using Springbeat.Engine;
using Springbeat.Game.Data;

namespace Springbeat.Desktop.Hosting;

/// <summary>
/// The game in a window: the engine's frame loop driven by the measured frame time, drawing the
/// 3D view and the interface into the letterboxed canvas each frame, reading raylib's input, and
/// pacing frames by --fps or the game's <see cref="Application.targetFrameRate"/>. F11 switches
/// to full screen and back; Print Screen saves the frame in the data folder's screenshots folder
/// (raylib's own F12 capture writes into the working folder). The loop ends when the window
/// closes, the game quits, or the frame limit is reached.
/// </summary>
public sealed class DesktopHost : GameHost, IDisposable
{
    private readonly DesktopOptions _options;
    private readonly RaylibInputSource _input;
    private readonly TextureCache _textures;
    private readonly SceneRenderer _scene;
    private readonly FontSet _fonts;
    private readonly UiRenderer _ui;
    private readonly FramePacer _pacer = new();
    private readonly SceneTarget _target = new();
    private readonly RenderScaleChooser _chooser = new();
    private int _renderScalePercent;
    private int _frame;
    private double _lastStart = double.NaN;
    private bool _captureThisFrame;
    private bool _snapshotThisFrame;
    private int _snapshots;
    private bool _disposed;
    private double _lastPresented = double.NaN;

    // Where the player's window is kept (null when --windowed set it), and what was seen and kept last.
    private readonly Springbeat.Engine.Storage.SettingsStore? _remember;
    private WindowPlacement.Area _seen;
    private WindowPlacement.Area _kept;
    private int _steadyFrames;

    /// <summary>Opens the window; throws <see cref="UsageException"/> with the no-window message when it cannot.</summary>
    public DesktopHost(DesktopOptions options, HostContext context) : base(context, new RaylibInputSource())
    {
        _options = options;
        _input = (RaylibInputSource)Input!;
        var why = DisplayCheck.WhyNoDisplay(Environment.GetEnvironmentVariable);
        if (why != null) throw new UsageException(DisplayCheck.Message(why));

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        NativeBinding.BindAhead();
        // Opened hidden: it is sized and placed before it first shows.
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.HiddenWindow;
        if (options.Fps != 0) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(options.WindowWidth, options.WindowHeight, "Springbeat");
        if (!Raylib.IsWindowReady())
            throw new UsageException(DisplayCheck.Message("the window failed to open"));
        _remember = !options.FixedWindowSize && context.HasSettings ? context.Settings : null;
        if (!options.FixedWindowSize) PlaceWindow();
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        // Frames are paced here, not by raylib: its wait sits between the buffer swap and the
        // window's events, where the moment a frame reaches the screen could not be seen.
        Raylib.SetTargetFPS(0);
        // Escape belongs to the game (back, pause), not to raylib's quit.
        Raylib.SetExitKey(KeyboardKey.Null);

        _textures = new TextureCache();
        _scene = new SceneRenderer(_textures);
        string? regular = options.FontFile ?? FontLocator.FindRegular();
        string? bold = options.FontFile != null ? null : FontLocator.FindBold(regular);
        _fonts = new FontSet(regular, bold);
        _ui = new UiRenderer(_fonts, _textures);
        Draw = DrawFrame;
        if (options.Stats) ProcessStart = ProcessClock.StartSeconds();
        _renderScalePercent = options.RenderScalePercent
            ?? (context.HasSettings ? new DisplaySettings(context.Settings).RenderScalePercent : DisplaySettings.Automatic);
    }

    /// <summary>How finely the 3D view is drawn now (1 = the window's resolution; the interface is always drawn at it).</summary>
    public float RenderScale => _renderScalePercent == DisplaySettings.Automatic ? _chooser.Scale : _renderScalePercent / 100f;

    /// <summary>Whether the scale is chosen from the frame times (else held by the settings or --render-scale).</summary>
    public bool RenderScaleAutomatic => _renderScalePercent == DisplaySettings.Automatic;

    /// <summary>The render scale figure of --stats.</summary>
    public string RenderScaleSummary() => string.Create(System.Globalization.CultureInfo.InvariantCulture,
        $"view render_scale={RenderScale:0.00} {(RenderScaleAutomatic ? "automatic" : "fixed")} last_second_work_median_ms={_chooser.LastMedian:0.00}");

    /// <summary>F10: automatic, then 100, 75 and 50 percent, then automatic again; kept in the settings store.</summary>
    private void CycleRenderScale()
    {
        _renderScalePercent = DisplaySettings.Next(_renderScalePercent);
        if (Context.HasSettings) new DisplaySettings(Context.Settings).RenderScalePercent = _renderScalePercent;
        Log.Info(_renderScalePercent == DisplaySettings.Automatic
            ? "Render scale of the 3D view: chosen from the frame times"
            : string.Create(System.Globalization.CultureInfo.InvariantCulture, $"Render scale of the 3D view: {_renderScalePercent} %"));
    }

    /// <summary>The settings screen's choice, taken up within half a second (unless --render-scale holds this run's).</summary>
    private void FollowStoredRenderScale()
    {
        if (_options.RenderScalePercent != null || !Context.HasSettings) return;
        // Read bare: a bad stored value was said once at the start and stays automatic, unsaid.
        int stored = Context.Settings.GetInt(DisplaySettings.KeyRenderScale, DisplaySettings.Automatic);
        _renderScalePercent = DisplaySettings.IsValid(stored) ? stored : DisplaySettings.Automatic;
    }

    /// <summary>Stopwatch seconds at which the process started (with --stats; NaN otherwise).</summary>
    public double ProcessStart { get; } = double.NaN;

    /// <summary>When the first frame reached the screen (stopwatch seconds; NaN before).</summary>
    public double FirstPresented { get; private set; } = double.NaN;

    /// <summary>The start-up figure of --stats: from the process's start to its first frame on the screen.</summary>
    public string StartupSummary() => string.Create(System.Globalization.CultureInfo.InvariantCulture,
        $"startup first_frame_ms={ProcessClock.MillisecondsSinceStart(ProcessStart, FirstPresented):0}");

    public FrameStats Stats { get; } = new();

    /// <summary>The time of each part of a frame (printed with --stats).</summary>
    public FramePhases Phases { get; } = new();

    /// <summary>Set when the screenshot of the last frame could not be written.</summary>
    public string? ScreenshotError { get; private set; }

    /// <summary>The share button's pictures and clipboard (set when the game's context is made for a window).</summary>
    public WindowShare? Share { get; set; }

    /// <summary>Draw calls of the last frame's 3D view.</summary>
    public int LastDrawCalls => _scene.DrawCalls;

    /// <summary>Runs frames until the window closes, the game quits or the frame limit (--frames) is reached.</summary>
    public void Run() => Run(_options.Frames);

    /// <summary>Runs up to <paramref name="frames"/> more frames (0: until the window closes or the game quits).</summary>
    public void Run(int frames)
    {
        int end = frames > 0 ? _frame + frames : int.MaxValue;
        int captureAt = _options.ScreenshotPath != null && frames > 0 ? end : -1;
        while (!Raylib.WindowShouldClose() && !QuitRequested && _frame < end)
        {
            _pacer.FramesPerSecond = WantedFrameRate();
            _pacer.WaitForNextFrame();
            // F11 is the player's switch; the game's wish (its settings) and the key meet in World.Window.
            if (Raylib.IsKeyPressed(KeyboardKey.F11)) World.Window.FullScreen = !World.Window.FullScreen;
            ApplyWindowWishes();
            if (Raylib.IsKeyPressed(KeyboardKey.PrintScreen)) _snapshotThisFrame = true;
            if (Raylib.IsKeyPressed(KeyboardKey.F10)) CycleRenderScale();
            else if (_frame % 30 == 0) FollowStoredRenderScale();
            _input.Letterbox = new Letterbox(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            RememberWindow();
            World.HasFocus = Raylib.IsWindowFocused() && !Raylib.IsWindowMinimized();
            _frame++;
            _captureThisFrame = _frame == captureAt;
            Phases.Counting = _frame > 1;
            Phases.Begin();
            // A frame's time step is the time since the last one started: the song's clock ticks
            // at the start, so its steps must be the starts' spacing (the wait before one included).
            double start = _pacer.FrameStart;
            double delta = double.IsNaN(_lastStart) ? 1.0 / 60.0 : start - _lastStart;
            _lastStart = start;
            if (_frame > 2) Stats.Add(delta * 1000.0);
            bool run = RunUnderWay?.Invoke() == true;
            int collections = GC.CollectionCount(0);
            long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
            Frame(delta);
            Phases.Complete();
            long allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
            // The tap starts a run within a frame and the last landing or a fall ends one: both count.
            run |= RunUnderWay?.Invoke() == true;
            // A collection during the frame (another thread's allocations can set one off) charges
            // this thread with the unused rest of its allocation context: such a frame's count says
            // nothing of the frame, and is kept apart.
            bool collected = GC.CollectionCount(0) != collections;
            if (run) RunFrames++;
            if (run && collected) RunFramesCollected++;
            if (allocated > 0 && _frame > 2)
            {
                AllocatingFrames++;
                AllocatedBytes += allocated;
                if (run && !collected)
                {
                    RunAllocatingFrames++;
                    RunAllocatedBytes += allocated;
                }
            }
            if (!double.IsNaN(_lastPresented)) _chooser.Add((_lastPresented - start) * 1000.0);
        }
    }

    /// <summary>Frames after the first two that allocated on the game's thread, and how much (for --stats).</summary>
    public int AllocatingFrames { get; private set; }

    public long AllocatedBytes { get; private set; }

    /// <summary>Whether a run is under way (the session asks the play scene); its frames are also counted apart.</summary>
    public Func<bool>? RunUnderWay { get; set; }

    /// <summary>Frames in which a run was under way (at their start or their end), those of them that allocated, and how much.</summary>
    public int RunFrames { get; private set; }

    public int RunAllocatingFrames { get; private set; }

    public long RunAllocatedBytes { get; private set; }

    /// <summary>The run's frames during which a collection ran: left out of the run's allocation count.</summary>
    public int RunFramesCollected { get; private set; }

    /// <summary>The allocation figure of --stats: every frame after the first two, then the run's frames.</summary>
    public string AllocationSummary() => string.Create(System.Globalization.CultureInfo.InvariantCulture,
        $"allocations frames_allocating={AllocatingFrames} bytes={AllocatedBytes} run_frames={RunFrames} run_frames_allocating={RunAllocatingFrames} run_bytes={RunAllocatedBytes} run_frames_collected={RunFramesCollected}");

    private bool _fullScreen;

    /// <summary>Carries out what the game asks of the window: full screen on or off, a fresh size that fits the screen.</summary>
    private void ApplyWindowWishes()
    {
        var wishes = World.Window;
        if (wishes.TakeSizeReset())
        {
            if (_fullScreen)
            {
                Raylib.ToggleBorderlessWindowed();
                _fullScreen = false;
            }
            WindowFit.Apply();
        }
        if (wishes.FullScreen == _fullScreen) return;
        Raylib.ToggleBorderlessWindowed();
        _fullScreen = wishes.FullScreen;
        Log.Info(_fullScreen ? "Window: full screen" : "Window: in a window");
    }

    /// <summary>Frames run so far.</summary>
    public int FrameCount => _frame;

    /// <summary>The monitors, in screen pixels.</summary>
    private static List<WindowPlacement.Area> Monitors()
    {
        var list = new List<WindowPlacement.Area>();
        for (int i = 0; i < Raylib.GetMonitorCount(); i++)
        {
            var at = Raylib.GetMonitorPosition(i);
            list.Add(new WindowPlacement.Area((int)at.X, (int)at.Y, Raylib.GetMonitorWidth(i), Raylib.GetMonitorHeight(i)));
        }
        return list;
    }

    /// <summary>The window where the player left it, else the largest 9 : 16 window the monitor's work area holds.</summary>
    private void PlaceWindow()
    {
        var monitors = Monitors();
        if (monitors.Count == 0) return;
        var place = _remember != null ? WindowPlacement.Remembered(_remember, monitors) : null;
        if (place == null)
        {
            var monitor = monitors[Math.Clamp(Raylib.GetCurrentMonitor(), 0, monitors.Count - 1)];
            // The window manager's work area (the screen less its panels) where it tells one; a bare display has none and no title bars.
            var panels = X11WorkArea.TryGet();
            var work = panels is { } area ? monitor.Intersect(area) : monitor;
            if (work.Width <= 0 || work.Height <= 0) work = monitor;
            place = WindowPlacement.Fit(work, panels != null ? WindowPlacement.TitleBarAllowance : 0);
        }
        var p = place.Value;
        Raylib.SetWindowSize(p.Width, p.Height);
        Raylib.SetWindowPosition(p.X, p.Y);
        _seen = _kept = p;
        Log.Info($"Window: {p.Width} x {p.Height} at {p.X}, {p.Y}");
    }

    /// <summary>Keeps the size and place the player gives the window, once it has stood still for half a second.</summary>
    private void RememberWindow()
    {
        if (_remember == null || Raylib.IsWindowFullscreen() || Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode)
            || Raylib.IsWindowMinimized()) return;
        var at = Raylib.GetWindowPosition();
        var now = new WindowPlacement.Area((int)at.X, (int)at.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        if (now != _seen)
        {
            _seen = now;
            _steadyFrames = 0;
            return;
        }
        if (++_steadyFrames != 30 || now == _kept) return;
        _kept = now;
        try
        {
            WindowPlacement.Remember(_remember, now);
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or System.Data.Common.DbException)
        {
            // The game goes on; the window opens fitted to the screen next time.
            Log.Warning("The window's size and place could not be kept: " + e.Message);
        }
    }

    private int WantedFrameRate() => _options.Fps ?? (World.TargetFrameRate >= 0 ? World.TargetFrameRate : DesktopOptions.DefaultFps);

    /// <summary>
    /// Raised right after each frame reached the screen (the buffer swap returned), with the
    /// stopwatch time in seconds. The game's clock uses the typical gap from a frame's start to
    /// this moment as the frame's way to the screen; the timing measure records it.
    /// </summary>
    public event Action<double>? FramePresented;

    /// <summary>Stopwatch seconds, the clock every timing figure is on.</summary>
    public static double Now() => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;

    private void DrawFrame()
    {
        Phases.Mark(FramePhases.Update);
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
        var box = new Letterbox(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        // Under a panel that covers the whole canvas the 3D view would not show: software GL's most costly part saved.
        bool hidden = _ui.Prepare(World, box);
        float scale = RenderScale;
        if (scale >= 0.999f || (hidden && _scene.IsWarm(World)))
        {
            if (hidden) _scene.DrawHidden(World, box);
            else _scene.Draw(World, box);
        }
        else
        {
            // Coarser than the window: the view is drawn into a smaller picture and stretched over the canvas.
            var inner = _target.Begin(box, scale);
            if (hidden) _scene.DrawHidden(World, inner);
            else _scene.Draw(World, inner);
            _target.End(box, show: !hidden);
        }
        Phases.Mark(FramePhases.Scene);
        _ui.Draw(box);
        Share?.CaptureIfAsked(box);
        if (_captureThisFrame) ScreenshotError = Capture(_options.ScreenshotPath!);
        if (_snapshotThisFrame) Snapshot();
        Phases.Mark(FramePhases.Interface);
        Raylib.EndDrawing();
        Phases.Mark(FramePhases.Present);
        double presented = Now();
        _lastPresented = presented;
        if (double.IsNaN(FirstPresented)) FirstPresented = presented;
        _pacer.Presented(presented);
        World.Time.presentLead = _pacer.PresentLead;
        FramePresented?.Invoke(presented);
    }

    /// <summary>Print Screen: the frame as a numbered PNG in the data folder's screenshots folder.</summary>
    private void Snapshot()
    {
        _snapshotThisFrame = false;
        _snapshots++;
        string path = Path.Combine(Context.Folders.DataDir, "screenshots",
            string.Create(System.Globalization.CultureInfo.InvariantCulture, $"springbeat-{_snapshots:000}.png"));
        var error = Capture(path);
        if (error != null) Log.Warning(error);
    }

    /// <summary>Saves the back buffer as a PNG; returns why it could not, or null.</summary>
    private static string? Capture(string path) => Capture(path, null);

    /// <summary>Saves the back buffer (or the window pixels of <paramref name="crop"/>) as a PNG; returns why it could not, or null.</summary>
    internal static unsafe string? Capture(string path, Rectangle? crop)
    {
        // Everything queued must reach the back buffer before it is read.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (crop is { } c)
            {
                float x = Math.Clamp(c.X, 0f, image.Width - 1), y = Math.Clamp(c.Y, 0f, image.Height - 1);
                var inside = new Rectangle(x, y, Math.Clamp(c.Width, 1f, image.Width - x), Math.Clamp(c.Height, 1f, image.Height - y));
                Raylib.ImageCrop(&image, inside);
            }
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            if (!Raylib.ExportImage(image, full)) return $"the screenshot could not be written to {full}";
            Log.Info($"Screenshot saved: {full}");
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"the screenshot could not be written to {path}: {e.Message}";
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _ui.Dispose();
        _fonts.Dispose();
        _target.Dispose();
        _scene.Dispose();
        _textures.Dispose();
        _input.Dispose();
        Raylib.CloseWindow();
    }
}
