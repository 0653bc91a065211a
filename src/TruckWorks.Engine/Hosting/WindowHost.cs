using System.Numerics;
using Raylib_cs;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Input;
using TruckWorks.Engine.Physics;
using TruckWorks.Engine.Rendering;
using TruckWorks.Engine.Rendering.Quality;

namespace TruckWorks.Engine.Hosting;

/// <summary>
/// Opens a Raylib window and runs the engine frame at the display's rate (vsync), held to the
/// frame cap, until the window closes or the application quits. F11 toggles fullscreen,
/// F12 saves a screenshot (and names it on screen for a moment), F3 shows the frame-time figures. The host waits for the frame
/// cap itself, so a frame's work is measured without that wait.
/// </summary>
public sealed class WindowHost(WindowOptions options) : IDisposable
{
    private RaylibRenderer? _renderer;
    private int _appliedFps = int.MinValue;
    private readonly ScreenNotice _notice = new();
    // The engine's wall clock: frame pacing, the notice's time and the screenshots' names.
    private readonly TimeProvider _clock = EngineLoop.Context.Clock;
    private readonly long _opened = EngineLoop.Context.Clock.GetTimestamp();
    private readonly ScreenshotNames _screenshotNames = new(EngineLoop.Context.Clock);

    private TimeSpan Elapsed => _clock.GetElapsedTime(_opened);

    /// <summary>Work time and draw calls of the frames run so far.</summary>
    public FrameStats Stats { get; } = new();

    /// <summary>Shows the live frame figures at the bottom left (F3 toggles it).</summary>
    public bool ShowFrameStats { get; set; }

    /// <summary>Raised once per frame before the engine frame, for input sampling.</summary>
    public event Action? BeforeFrame;

    public RaylibRenderer? Renderer => _renderer;

    /// <exception cref="InvalidOperationException">No display, or the window could not open.</exception>
    public void Open()
    {
        if (!DisplayProbe.HasDisplay()) throw new InvalidOperationException(DisplayProbe.NoDisplayMessage);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = (ConfigFlags)0;
        if (options.Resizable) flags |= ConfigFlags.ResizableWindow;
        // Multisampling is fixed when the window opens: a quality change shows at the next start.
        // The 3D picture gets its own multisampled target where the GL entry points can be found,
        // so the window (interface, scaled copy) is not drawn four times over.
        var samples = options.Msaa ? QualitySettings.AntiAliasing : 0;
        var ownTarget = samples > 1 && MultisampleTarget.Available;
        if (samples > 0 && !ownTarget) flags |= ConfigFlags.Msaa4xHint;
        if (options.VSync) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(options.Width, options.Height, options.Title);
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("The window could not be opened (no display?).");
        Raylib.SetWindowMinSize(WindowOptions.MinWidth, WindowOptions.MinHeight);
        if (options.Placement is { } placed) Place(placed);
        SetIcons(options.Icons);
        // Esc belongs to the game (back, pause); only the close button or a quit ends the loop.
        Raylib.SetExitKey(KeyboardKey.Null);
        GraphicsInfo.Query();
        var monitor = Raylib.GetCurrentMonitor();
        Screen.SetMonitorSize(Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
        _refreshRate = Raylib.GetMonitorRefreshRate(monitor);
        _renderer = new RaylibRenderer { Multisamples = ownTarget ? samples : 0 };
        PhysicsApi.Interpolation = options.Interpolation;
        InputState.Source = new Input.RaylibInputSource();
        // Without a sound device this logs once and the game runs silently.
        Audio.AudioSystem.Initialize();
        UpdateScreen();
    }

    /// <summary>Runs frames; returns the number of frames run.</summary>
    public int Run()
    {
        if (_renderer == null) Open();
        var frames = 0;
        var first = true;
        var previousStart = 0.0;
        while (!Raylib.WindowShouldClose() && !Application.QuitRequested)
        {
            var start = Elapsed.TotalMilliseconds;
            ApplyFrameRate();
            ApplyResolution();
            UpdateScreen();
            _renderer!.StatsOverlay = ShowFrameStats ? Stats.LiveText() : null;
            var now = Elapsed.TotalSeconds;
            _renderer.Notice = _notice.TextAt(now);
            _renderer.NoticeOpacity = _notice.OpacityAt(now);
            WindowFocus.Set(Raylib.IsWindowFocused());
            // Whatever lets the cursor hide says so again during the frame.
            Application.CursorMayHide = false;
            BeforeFrame?.Invoke();
            // From frame start to frame start, as the frames are paced (the end of drawing wanders
            // with each frame's work). The first frame counts as zero: before it the window was opening.
            var dt = first ? 0.0 : (start - previousStart) / 1000.0;
            previousStart = start;
            first = false;
            EngineLoop.Run(dt, _renderer);
            HandleWindowKeys();
            UpdateCursor();
            if (!Raylib.IsWindowFullscreen()) _windowed = (Raylib.GetWindowPosition(), Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            var work = Elapsed.TotalMilliseconds - start;
            Stats.Record(work, _renderer.LastDrawCalls);
            Stats.RecordParts(_renderer.LastSceneMs, _renderer.LastPresentMs);
            Stats.RecordScale(_renderer.LastRenderScale);
            ObserveForRenderScale(work);
            Stats.RecordMotion();
            frames++;
            if (frames == 1)
            {
                StartupClock.Mark("first frame");
                Log.Info($"First frame drawn {StartupClock.Now:F0} ms after start ({StartupClock.Summary()})");
            }
            if (options.MaxFrames > 0 && frames >= options.MaxFrames)
            {
                if (options.ScreenshotPath != null) SaveScreenshot(options.ScreenshotPath);
                break;
            }
            WaitForTarget(start);
        }
        return frames;
    }

    /// <summary>
    /// Opens a small window that shows <paramref name="text"/> until the player closes it or presses
    /// a key, or for <paramref name="maxFrames"/> frames when above 0 (then saving
    /// <paramref name="screenshotPath"/> if given). Does nothing without a display.
    /// </summary>
    public static void ShowMessage(string title, string text, int maxFrames = 0, string? screenshotPath = null)
    {
        if (!DisplayProbe.HasDisplay()) return;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(0);
        Raylib.InitWindow(720, 200, title);
        if (!Raylib.IsWindowReady()) return;
        try
        {
            Raylib.SetTargetFPS(30);
            Raylib.SetExitKey(KeyboardKey.Null);
            var lines = text.Split('\n');
            for (var frame = 1; !Raylib.WindowShouldClose(); frame++)
            {
                Raylib.BeginDrawing();
                Raylib.ClearBackground(new Color(24, 28, 34, 255));
                Raylib.DrawText(title, 24, 24, 28, new Color(255, 196, 64, 255));
                for (var i = 0; i < lines.Length; i++) Raylib.DrawText(lines[i], 24, 72 + i * 28, 20, Color.RayWhite);
                Raylib.DrawText("Press any key to close", 24, 164, 16, Color.Gray);
                Raylib.EndDrawing();
                if (maxFrames > 0 && frame >= maxFrames)
                {
                    if (screenshotPath != null) SaveScreenshot(screenshotPath);
                    break;
                }
                if (frame > 1 && (Raylib.GetKeyPressed() != 0 || Raylib.IsMouseButtonPressed(MouseButton.Left))) break;
            }
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    /// <summary>
    /// F11, F3 and F12, read from the frame's sampled keys, which count a key that went down and
    /// up again within one frame as pressed (Raylib's own key-pressed test misses such a tap).
    /// </summary>
    private void HandleWindowKeys()
    {
        if (InputState.GetKeyDown(Input.Key.F11)) Raylib.ToggleFullscreen();
        if (InputState.GetKeyDown(Input.Key.F3)) ShowFrameStats = !ShowFrameStats;
        if (InputState.GetKeyDown(Input.Key.F12) && options.ScreenshotFolder != null)
        {
            var path = _screenshotNames.Next(options.ScreenshotFolder);
            // Taken once the next frame is drawn, before the notice goes over it.
            _renderer!.FrameDrawn = () =>
            {
                if (SaveScreenshot(path)) _notice.Show(ScreenNotice.Screenshot(path), Elapsed.TotalSeconds);
            };
        }
    }

    /// <summary>Gives the open window its icon; the desktop copies the pixels.</summary>
    internal static unsafe void SetIcons(IReadOnlyList<IconImage> icons)
    {
        if (icons.Count == 0) return;
        var handles = new System.Runtime.InteropServices.GCHandle[icons.Count];
        var images = new Image[icons.Count];
        try
        {
            for (var i = 0; i < icons.Count; i++)
            {
                handles[i] = System.Runtime.InteropServices.GCHandle.Alloc(icons[i].Rgba, System.Runtime.InteropServices.GCHandleType.Pinned);
                images[i] = icons[i].AsImage((byte*)handles[i].AddrOfPinnedObject());
            }
            fixed (Image* first = images) Raylib.SetWindowIcons(first, images.Length);
        }
        finally
        {
            foreach (var h in handles)
            {
                if (h.IsAllocated) h.Free();
            }
        }
        Log.Info($"Window icon set ({string.Join(", ", icons.Select(i => $"{i.Size}x{i.Size}"))})");
    }

    private int _unjudged, _loadsSeen;

    /// <summary>Frames after a load (and those while loading) say nothing about the world's picture: the first draws upload and compile.</summary>
    public const int FramesUnjudgedAfterLoad = 30;

    /// <summary>Hands a frame of a 3D world to the render scale's Auto, leaving out loads and the frames just after.</summary>
    private void ObserveForRenderScale(double workMs)
    {
        if (SceneManager.IsLoading || SceneManager.PlayableLoads != _loadsSeen)
        {
            _loadsSeen = SceneManager.PlayableLoads;
            _unjudged = FramesUnjudgedAfterLoad;
            return;
        }
        if (_unjudged > 0)
        {
            _unjudged--;
            return;
        }
        if (_renderer!.LastDrewWorld) RenderScale.Observe(workMs, RenderScale.BudgetFor(Application.TargetFrameRate));
    }

    /// <summary>Writes what the window shows now to a PNG at the given path.</summary>
    public static bool SaveScreenshot(string path)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var image = Raylib.LoadImageFromScreen();
        try
        {
            var ok = Raylib.ExportImage(image, full);
            if (ok) Log.Info($"Screenshot saved to {full}");
            else Log.Error($"Could not write screenshot {full}");
            return ok;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private void ApplyFrameRate()
    {
        Application.PacedFrameRate = PacedRate(FrameRateCap, _refreshRate);
        // Uncapped means no wait for the display either.
        var vsync = options.VSync && FrameRateCap >= 0;
        if (_vsyncOn != vsync)
        {
            if (_vsyncOn != null || !vsync)
            {
                if (vsync) Raylib.SetWindowState(ConfigFlags.VSyncHint);
                else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
            }
            _vsyncOn = vsync;
        }
        if (_appliedFps != int.MinValue) return;
        _appliedFps = 0;
        // Raylib would wait inside its end of drawing, where the wait cannot be told from the work.
        Raylib.SetTargetFPS(0);
    }

    /// <summary>The cap in force: this run's, else the player's (0: the display's rate, below 0: none).</summary>
    public int FrameRateCap => options.FrameRateCap ?? Application.FrameRateCap;

    /// <summary>
    /// Frames per second the host holds itself to for a cap: the cap; for the display's rate, the
    /// monitor's refresh rate (60 when unknown), so a display that ignores vsync is not outrun; none (0) when uncapped.
    /// </summary>
    public static int PacedRate(int cap, int refreshRate) => cap > 0 ? cap : cap < 0 ? 0 : refreshRate > 0 ? refreshRate : 60;

    private int _refreshRate;
    private bool? _vsyncOn;

    /// <summary>Sleeps, then spins, until the frame that began at <paramref name="startMs"/> has lasted one target period.</summary>
    private void WaitForTarget(double startMs)
    {
        var fps = PacedRate(FrameRateCap, _refreshRate);
        if (fps <= 0) return;
        var end = startMs + 1000.0 / fps;
        var left = end - Elapsed.TotalMilliseconds;
        if (left > 2.0) Thread.Sleep((int)(left - 1.0));
        while (Elapsed.TotalMilliseconds < end) Thread.SpinWait(64);
    }

    private static void ApplyResolution()
    {
        if (Screen.PendingResolution is not { } r) return;
        Screen.PendingResolution = null;
        if (!r.FullScreen && Raylib.IsWindowFullscreen()) Raylib.ToggleFullscreen();
        Raylib.SetWindowSize(r.Width, r.Height);
        if (!r.FullScreen)
        {
            // A window grown past the monitor's edge moves back onto it.
            var monitor = Raylib.GetCurrentMonitor();
            var at = KeepOnMonitor(Raylib.GetWindowPosition(), new Vector2(r.Width, r.Height), Raylib.GetMonitorPosition(monitor),
                new Vector2(Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor)));
            Raylib.SetWindowPosition((int)at.X, (int)at.Y);
        }
        if (r.FullScreen && !Raylib.IsWindowFullscreen()) Raylib.ToggleFullscreen();
    }

    /// <summary>
    /// Where a window of <paramref name="size"/> goes: where it is when it fits on the monitor,
    /// else centred on it (its top-left corner on the monitor when it is larger still).
    /// </summary>
    public static Vector2 KeepOnMonitor(Vector2 position, Vector2 size, Vector2 monitorPosition, Vector2 monitorSize)
    {
        if (monitorSize.X <= 0 || monitorSize.Y <= 0) return position;
        var end = monitorPosition + monitorSize;
        var fits = position.X >= monitorPosition.X && position.Y >= monitorPosition.Y && position.X + size.X <= end.X && position.Y + size.Y <= end.Y;
        if (fits) return position;
        return Vector2.Max(monitorPosition, monitorPosition + (monitorSize - size) / 2f);
    }

    private readonly CursorPolicy _cursor = new();
    private bool _cursorHidden;
    private (Vector2 Position, int Width, int Height)? _windowed;

    /// <summary>Where the window is now, with the size and place it has when not full screen; null before it opened.</summary>
    public WindowPlacement? Placement => _windowed is { } w
        ? new WindowPlacement((int)w.Position.X, (int)w.Position.Y, w.Width, w.Height, Raylib.IsWindowFullscreen())
        : null;

    private static void Place(WindowPlacement placed)
    {
        var width = Math.Max(placed.Width, WindowOptions.MinWidth);
        var height = Math.Max(placed.Height, WindowOptions.MinHeight);
        Raylib.SetWindowSize(width, height);
        var monitor = Raylib.GetCurrentMonitor();
        var at = KeepOnMonitor(new Vector2(placed.X, placed.Y), new Vector2(width, height), Raylib.GetMonitorPosition(monitor),
            new Vector2(Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor)));
        Raylib.SetWindowPosition((int)at.X, (int)at.Y);
        if (placed.FullScreen && !Raylib.IsWindowFullscreen()) Raylib.ToggleFullscreen();
    }

    private void UpdateCursor()
    {
        var pad = InputState.GamepadConnected && (InputState.GetGamepadAxis(Input.GamepadAxis.RightTrigger) > 0.3f ||
            MathF.Abs(InputState.GetGamepadAxis(Input.GamepadAxis.LeftX)) > 0.3f);
        var hide = _cursor.Update(Application.CursorMayHide, Raylib.GetMouseDelta(), InputState.AnyKey || pad);
        if (hide == _cursorHidden) return;
        _cursorHidden = hide;
        if (hide) Raylib.HideCursor();
        else Raylib.ShowCursor();
    }

    private static void UpdateScreen()
    {
        var dpiScale = Raylib.GetWindowScaleDPI();
        Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), 96f * MathF.Max(1f, dpiScale.X));
        Screen.FullScreen = Raylib.IsWindowFullscreen();
    }

    public void Dispose()
    {
        if (_renderer == null) return;
        _renderer.Dispose();
        _renderer = null;
        Audio.AudioSystem.Shutdown();
        Raylib.CloseWindow();
    }
}
