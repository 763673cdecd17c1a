using FontStashSharp;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Input;
using Splashfield.Desktop.Replay;
using Splashfield.Platform;
using Splashfield.Platform.Input;
using Splashfield.Platform.Replay;
using Color = Microsoft.Xna.Framework.Color;
using PKey = Splashfield.Platform.Input.Key;

namespace Splashfield.Desktop;

/// <summary>
/// The window: runs one engine frame per MonoGame update on the real clock, feeds the mouse as one
/// finger and the keyboard as keys and text, maps focus, minimising and closing to the engine,
/// and draws the scene and the overlays straight into the window's back buffer when the window
/// is at the layout's size, else (a replay at another size, a frame to be saved as a PNG) into a
/// render target that is shown scaled to the window.
/// </summary>
public sealed class DesktopGame : Microsoft.Xna.Framework.Game
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;

    private static readonly (Keys From, PKey To)[] KeyMap =
    [
        (Keys.Back, PKey.Backspace), (Keys.Delete, PKey.Delete), (Keys.Left, PKey.Left), (Keys.Right, PKey.Right),
        (Keys.Up, PKey.Up), (Keys.Down, PKey.Down), (Keys.Home, PKey.Home), (Keys.End, PKey.End),
        (Keys.Enter, PKey.Enter), (Keys.Escape, PKey.Escape), (Keys.Tab, PKey.Tab), (Keys.A, PKey.A),
        (Keys.C, PKey.C), (Keys.V, PKey.V), (Keys.X, PKey.X), (Keys.F1, PKey.F1), (Keys.OemTilde, PKey.BackQuote),
    ];

    private readonly HostOptions _options;
    private readonly (int Width, int Height) _requested;
    // Until the window has its asked-for size once, the sizes it passes through are not laid out.
    private bool _sizeSettled;
    private int _unsettledFrames;
    private const int SettleFrames = 60, HiddenFrames = 6;
    private readonly GraphicsDeviceManager _graphics;
    private readonly FrameTimeOverlay _frameTime = new();
    private Engine? _engine;
    private SceneRenderer? _scene;
    private UiRenderer? _ui;
    private SpriteBatch? _spriteBatch;
    private RenderTarget2D? _target;
    private KeyboardState _previousKeys;
    private bool _pointerWasDown;
    private int _previousScroll;
    private int _frames;
    // The frame on which play began, or -1 before it (or when the scene has no play).
    private int _playStartFrame = -1;

    // A counted autoplay run of the game counts frames of play: the loading screen before it waits on
    // real time, so a count from the first frame would end before play on a fast machine.
    private bool CountsPlay => _options.AutoplayRequested && _options.PlayStarted is not null && _replayer is null;
    private int CountedFrames => !CountsPlay ? _frames : _countFrom < 0 ? 0 : _frames - _countFrom;
    // Where the count of a counted autoplay run starts: the first frame of play, or, when something
    // keeps play from beginning (the console over the privacy question), the frame that waited too long.
    private int _countFrom = -1;
    private double _firstFrameAt = -1;
    internal const double PlayWaitSeconds = 60;
    private bool _sceneDrawnThisTick;
    private bool _screenshotTaken;
    // --screenshots: the moments due to be saved once this frame is drawn.
    private readonly List<string> _dueShots = new();
    private double _lastFrameAt = -1;
    private readonly RealClock _clock = new();
    private double _timedSeconds;
    private int _timedFrames;
    // The first frames compile shaders and fill buffers; they are left out of the mean.
    private const int WarmUpFrames = 10;
    // A counted run keeps every frame's time for the summary it prints at the end.
    private readonly FrameTimeLog? _frameLog;
    private double _sceneSeconds;
    // This frame is drawn into the back buffer itself, not into the render target.
    private bool _direct;
    private double _drawEndedAt = -1;
    private double _launchSeconds = -1;

    // A replay runs on the recorded clock and input; every other run reads real time once a frame
    // and keeps its recording in memory, so the console can save it.
    private readonly Recording? _recording;
    private Replayer? _replayer;
    private ManualClock? _replayClock;
    private LatchedClock? _latchedClock;
    private RunRecorder? _recorder;
    private bool _replayScreenSet;

    // A termination signal or Ctrl+C in the terminal ends the run as closing the window does.
    private int _signalled;
    private System.Runtime.InteropServices.PosixSignalRegistration? _onInterrupt, _onTerminate;

    // While the app is in the background the window shows its last frame dimmed under "Paused";
    // it is composed at the window's own size, so a resize meanwhile redraws it whole.
    private RenderTarget2D? _pausedFrame;
    private bool _pausedDrawn;

    public DesktopGame(HostOptions options, Recording? recording = null)
    {
        _options = options;
        _recording = recording;
        if (options.Frames is { } frames) _frameLog = new FrameTimeLog(frames);
        var usable = SdlNative.Available ? SdlNative.UsableDisplaySize() : null;
        var (width, height) = options.Size is { } asked ? FitRequested(asked, usable) : FitToDisplay(usable);
        if (options.Size is { } size && (width, height) != size)
            Debug.LogWarning($"--size {size.Width}x{size.Height} does not fit the display ({usable!.Value.Width}x{usable.Value.Height} usable): the window opens at {width}x{height}, the same shape.");
        _requested = (width, height);
        _graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = width,
            PreferredBackBufferHeight = height,
            GraphicsProfile = GraphicsProfile.HiDef,
            PreferMultiSampling = false,
            // Scripted runs (frame counts, screenshots) should not wait for the display.
            SynchronizeWithVerticalRetrace = options.Frames is null,
        };
        IsFixedTimeStep = false;
        IsMouseVisible = true;
        Window.AllowUserResizing = true;
        Window.Title = Application.ProductName;
        Current = this;
    }

    /// <summary>
    /// The default portrait size, or on a display too short for it the largest of the same shape that fits with
    /// room for a title bar: a window the display clamps would first be drawn at one size and then at another.
    /// </summary>
    public static (int Width, int Height) FitToDisplay((int Width, int Height)? usable)
    {
        const int decorations = 64;
        if (usable is not { } u || u.Height - decorations >= DefaultHeight && u.Width >= DefaultWidth) return (DefaultWidth, DefaultHeight);
        var height = Math.Min(DefaultHeight, u.Height - decorations);
        var width = height * DefaultWidth / DefaultHeight;
        if (width > u.Width) (width, height) = (u.Width, u.Width * DefaultHeight / DefaultWidth);
        return (Math.Max(HostOptions.MinSize, width), Math.Max(HostOptions.MinSize, height));
    }

    /// <summary>
    /// A size asked for with --size, or on a display too small for it the largest of the same shape that fits
    /// with room for a title bar: a window taller than the display hides its bottom edge, banner and all.
    /// </summary>
    public static (int Width, int Height) FitRequested((int Width, int Height) asked, (int Width, int Height)? usable)
    {
        const int decorations = 64;
        if (usable is not { } u) return asked;
        var fit = Math.Min(1.0, Math.Min(u.Width / (double)asked.Width, (u.Height - decorations) / (double)asked.Height));
        if (fit >= 1.0) return asked;
        return (Math.Max(HostOptions.MinSize, (int)(asked.Width * fit)), Math.Max(HostOptions.MinSize, (int)(asked.Height * fit)));
    }

    /// <summary>The running window, for overlays that need it (text input events, the window handle); null headless.</summary>
    public static DesktopGame? Current { get; private set; }

    /// <summary>True once the window and the engine exist (failures after that are not display problems).</summary>
    public bool Started { get; private set; }

    /// <summary>Why the requested screenshot could not be written, if it could not.</summary>
    public string? ScreenshotError { get; private set; }

    /// <summary>Why the run could not start (the recording file could not be made), if it could not.</summary>
    public string? StartError { get; private set; }

    /// <summary>How the replay went, once it has ended.</summary>
    public ReplayOutcome? ReplayOutcome { get; private set; }

    /// <summary>Scene draw calls of the last frame.</summary>
    public int SceneDrawCalls => _scene?.DrawCalls ?? 0;

    protected override void Initialize()
    {
        base.Initialize();
        if (_recording is not null)
        {
            _replayClock = new ManualClock();
            _replayClock.AdvanceTo(HostRecording.ClockStart(_recording));
            _engine = new Engine(_replayClock);
        }
        else
        {
            _latchedClock = new LatchedClock(_options.Pace?.Clock(new RealClock()) ?? new RealClock());
            _engine = new Engine(_latchedClock);
        }
        Application.IsHeadless = false;
        Application.UrlOpener = XdgUrlOpener.Open;
        if (SdlNative.Available) Touch.Clipboard = new SdlClipboard();
        UpdateScreenSize();
        Screen.ResolutionHandler = ResizeWindow;
        Window.ClientSizeChanged += (_, _) => OnResized();
        Window.TextInput += OnTextInput;
        // Losing focus or being minimised sends the app to the background; coming back brings it to the foreground.
        Activated += (_, _) => SyncBackground();
        Deactivated += (_, _) => SyncBackground();
        _engine.Render = DrawScene;
        Overlays.Add(_frameTime);
        void OnSignal(System.Runtime.InteropServices.PosixSignalContext context)
        {
            context.Cancel = true;
            Interlocked.Exchange(ref _signalled, 1);
        }
        _onInterrupt = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGINT, OnSignal);
        _onTerminate = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, OnSignal);
        Started = true;
        if (_recording is not null)
        {
            Screen.SetDpi(HostRecording.Dpi(_recording));
            _replayer = new Replayer(_recording, _replayClock!, new GameStateProbe());
        }
        else
        {
            try { _recorder = HostRecording.Start(_options, _engine.Clock.Now, _options.RecordPath, keepInMemory: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                StartError = $"Could not write the recording '{_options.RecordPath}': {e.Message}";
                Exit();
                return;
            }
        }
        HostBoot.Boot(_options);
    }

    /// <summary>
    /// Runs and draws the first frame before the window is shown: it builds the scene's meshes, text atlases and
    /// textures, which takes a moment, and the window should open on the loading screen, not on black.
    /// </summary>
    protected override void BeginRun()
    {
        base.BeginRun();
        if (Application.QuitRequested) return;
        var start = new GameTime();
        Update(start);
        Draw(start);
    }

    protected override void LoadContent()
    {
        // Every text needs one readable font file; a damaged one is passed over with a warning naming it.
        if (UiFontSystems.AnyShippedFont() is null) throw new NoUsableFontException();
        _spriteBatch = new SpriteBatch(GraphicsDevice);
        _scene = new SceneRenderer(GraphicsDevice);
        _ui = new UiRenderer(GraphicsDevice);
        _ui.Install();
        Overlays.Add(_ui);
        Overlays.Add(_ui.AboveGui);
        // The immediate-mode GUI is drawn last, over the retained UI.
        Overlays.Add(new ImGuiRenderer(GraphicsDevice));
        Platform.Rendering.TextureLoaders.Register();
    }

    private void OnResized()
    {
        var bounds = Window.ClientBounds;
        if (bounds.Width <= 0 || bounds.Height <= 0) return;
        if (!_sizeSettled)
        {
            // The window opens at the toolkit's default and then takes ours: laying out that first size would
            // show one frame of another layout, half of it black.
            if ((bounds.Width, bounds.Height) == _requested) _sizeSettled = true;
            return;
        }
        if (_graphics.PreferredBackBufferWidth != bounds.Width || _graphics.PreferredBackBufferHeight != bounds.Height)
        {
            _graphics.PreferredBackBufferWidth = bounds.Width;
            _graphics.PreferredBackBufferHeight = bounds.Height;
            _graphics.ApplyChanges();
        }
        UpdateScreenSize();
    }

    // Asked for by the developer tools' resolution steps: the window takes the new size, shrunk
    // as a whole (keeping its proportions) where the display is smaller.
    private void ResizeWindow(int width, int height, bool fullScreen)
    {
        var display = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
        var fit = Math.Min(1.0, Math.Min(display.Width / (double)width, display.Height / (double)height));
        _graphics.PreferredBackBufferWidth = Math.Max(1, (int)(width * fit));
        _graphics.PreferredBackBufferHeight = Math.Max(1, (int)(height * fit));
        _graphics.ApplyChanges();
        UpdateScreenSize();
    }

    private void UpdateScreenSize()
    {
        // A replay lays the game out at the recorded size, whatever the window's; the picture is scaled to fit.
        if (_recording is not null)
        {
            // Later sizes come from the recording's own resize events.
            if (_replayScreenSet) return;
            var (width, height) = HostRecording.ScreenSize(_recording);
            Screen.SetSize(width, height);
            _replayScreenSet = true;
            return;
        }
        var pp = GraphicsDevice.PresentationParameters;
        if (pp.BackBufferWidth <= 0 || pp.BackBufferHeight <= 0) return;
        Screen.SetSize(pp.BackBufferWidth, pp.BackBufferHeight);
        Screen.SetDpi(DpiFor(pp.BackBufferWidth, pp.BackBufferHeight));
    }

    /// <summary>
    /// A phone's density grows with its pixels; the window stands in for one: 96 at the default size, and as
    /// much more or less as the layouts scale (by width when narrower than the default's shape, else by height),
    /// so what is sized in density-independent points (the banner) scales with everything else.
    /// </summary>
    public static float DpiFor(int width, int height)
    {
        var narrower = width * (long)DefaultHeight < height * (long)DefaultWidth;
        return 96f * (narrower ? width / (float)DefaultWidth : height / (float)DefaultHeight);
    }

    private void OnTextInput(object? sender, TextInputEventArgs e)
    {
        if (!char.IsControl(e.Character)) Touch.AddText(e.Character.ToString());
    }

    protected override void Update(GameTime gameTime)
    {
        var engine = _engine!;
        // The toolkit maps the window before its first frame is drawn, and software GL may present that frame at the
        // toolkit's default size: kept out of sight for its first few frames, the window opens on the whole loading screen.
        if (_frames == 0 && SdlNative.Available) SdlNative.SetWindowShown(Window.Handle, false);
        else if (_frames == HiddenFrames && SdlNative.Available) SdlNative.SetWindowShown(Window.Handle, true);
        if (StartError is not null || ReplayOutcome is not null) return;
        if (Volatile.Read(ref _signalled) != 0)
        {
            // A replay stopped by a signal says so: it did not leave its recording.
            if (_replayer is not null)
                ReplayOutcome = new ReplayOutcome(false, _replayer.Frame, $"The replay was interrupted at frame {_replayer.Frame} of {_replayer.FrameCount}; nothing after it was compared.");
            Exit();
            return;
        }
        var script = _options.Input;
        if (script is not null)
        {
            script.Advance();
            foreach (var (w, h) in script.ResizesNow()) SdlNative.SetWindowSize(Window.Handle, w, h);
        }
        SyncBackground();
        if (Application.IsPaused && _replayer is null)
        {
            // Nothing runs in the background; keep the process idle, drawing only what changed on screen.
            if (_pausedDrawn && !PausedRedrawDue()) SuppressDraw();
            Thread.Sleep(30);
            return;
        }
        if (_pausedFrame is not null)
        {
            _pausedFrame.Dispose();
            _pausedFrame = null;
        }
        _pausedDrawn = false;

        if (!_sizeSettled && ++_unsettledFrames > SettleFrames)
        {
            // The display kept another size (a window manager's limit): take it.
            _sizeSettled = true;
            OnResized();
        }
        if (_replayer is null) FeedInput();
        else if (_replayer.Done)
        {
            // A recording without frames.
            ReplayOutcome = _replayer.Finish(engine);
            Exit();
            return;
        }
        else _replayer.BeforeFrame(engine);
        // The window may be scaled: script positions are in window pixels.
        var window = Window.ClientBounds;
        script?.Feed(window.Width > 0 ? Screen.Width / (float)window.Width : 1, window.Height > 0 ? Screen.Height / (float)window.Height : 1);
        // The window is shown for its seventh frame: once that frame is swapped in, it is the first one seen.
        if (_frames == HiddenFrames + 1 && _launchSeconds < 0) _launchSeconds = LaunchClock.SecondsSinceStart();
        // The buffer swap and the toolkit's own work between two frames.
        if (_drawEndedAt >= 0) _frameLog?.Add(FrameTimeLog.Part.Swap, _clock.Now - _drawEndedAt);
        NativeHeap.TrimIfDue(_frames);
        _direct = CanDrawDirect();
        if (!_direct) EnsureTarget();
        _sceneDrawnThisTick = false;
        var overlays = Overlays.All;
        for (var i = 0; i < overlays.Count; i++)
        {
            try { overlays[i].BeforeFrame(this); }
            catch (Exception e) { Debug.LogException(e); }
        }
        _latchedClock?.Latch();
        var frameStarted = _clock.Now;
        _sceneSeconds = 0;
        engine.Frame();
        _frameLog?.Add(FrameTimeLog.Part.Engine, _clock.Now - frameStarted - _sceneSeconds);
        _frames++;
        if (_replayer is not null)
        {
            ReplayOutcome = _replayer.AfterFrame() ?? (_replayer.Done ? _replayer.Finish(engine) : Application.QuitRequested ? _replayer.QuitEarly() : null);
            if (ReplayOutcome is not null) Exit();
        }
        if (_options.ScreenshotDir is not null && _options.ScreenshotMoments?.Invoke() is { } moment) _dueShots.Add(moment);
        if (_options.ScreenshotDir is not null && AdMoment() is { } adMoment) _dueShots.Add(adMoment);
        var now = _clock.Now;
        if (_lastFrameAt >= 0)
        {
            _frameTime.Record(now - _lastFrameAt);
            if (_frames > WarmUpFrames) { _timedSeconds += now - _lastFrameAt; _timedFrames++; }
            _frameLog?.Record(now - _lastFrameAt);
        }
        if (_playStartFrame < 0 && _options.PlayStarted?.Invoke() == true)
        {
            _playStartFrame = _frames;
            _frameLog?.MarkPlayStart();
            if (_countFrom < 0) _countFrom = _frames;
            // The start-up's garbage (the search of the assemblies, font and level files read once) would otherwise
            // stay until a level change forces a full collection: gone once, while nothing moves yet.
            System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
            NativeHeap.Trim();
        }
        if (_firstFrameAt < 0) _firstFrameAt = now;
        if (CountsPlay && _countFrom < 0 && now - _firstFrameAt > PlayWaitSeconds)
        {
            _countFrom = _frames;
            Debug.LogWarning($"Play has not begun {PlayWaitSeconds:0} s after the first frame: the {_options.Frames} frames are counted from here.");
        }
        _lastFrameAt = now;
        _options.Pace?.AfterFrame();

        if (Application.QuitRequested) Exit();
        base.Update(gameTime);
    }

    private void SyncBackground()
    {
        if (_engine is not { } engine) return;
        // A replay takes focus and background from the recording, not from this window.
        if (_replayer is not null) return;
        // Hidden on purpose for the first frames is not in the background.
        if (_frames <= HiddenFrames) return;
        var away = _options.Input?.Away == true;
        // A run that plays itself has no player to wait for: another window taking the focus (on a shared
        // virtual display, say) does not stop it; minimising it, or a script's away step, still does.
        var focused = IsActive || _options.AutoplayRequested;
        WindowBackground.Apply(engine, WindowBackground.IsBackground(focused && !away, SdlNative.IsWindowMinimized(Window.Handle)));
    }

    private void FeedInput()
    {
        if (IsActive && _options.Input?.Away != true)
        {
            var mouse = Mouse.GetState(Window);
            var down = mouse.LeftButton == ButtonState.Pressed;
            var inside = mouse.X >= 0 && mouse.Y >= 0 && mouse.X < Screen.Width && mouse.Y < Screen.Height;
            if (down && (inside || _pointerWasDown) || _pointerWasDown)
            {
                // Screen space has its origin at the bottom left.
                Touch.SetPointer(0, down, new System.Numerics.Vector2(mouse.X, Screen.Height - mouse.Y));
                _pointerWasDown = down;
            }
            var scroll = mouse.ScrollWheelValue;
            if (scroll != _previousScroll)
            {
                // The wheel scrolls what lies under the pointer, which may hover far from where it last pressed.
                if (!down && inside) Touch.SetPointer(1, false, new System.Numerics.Vector2(mouse.X, Screen.Height - mouse.Y));
                Touch.AddScroll((scroll - _previousScroll) / 120f);
            }
            _previousScroll = scroll;

            var keys = Keyboard.GetState();
            foreach (var (from, to) in KeyMap)
                if (keys.IsKeyDown(from) && !_previousKeys.IsKeyDown(from)) Touch.AddKey(to);
            Touch.Control = keys.IsKeyDown(Keys.LeftControl) || keys.IsKeyDown(Keys.RightControl);
            Touch.Shift = keys.IsKeyDown(Keys.LeftShift) || keys.IsKeyDown(Keys.RightShift);
            _previousKeys = keys;
        }
        else if (_pointerWasDown)
        {
            // Focus went away mid-drag: lift the finger where it was (a developer's press too).
            var last = Touch.AllFingers.Count > 0 ? Touch.AllFingers[0].ScreenPosition : System.Numerics.Vector2.Zero;
            Touch.SetPointer(0, false, last);
            _pointerWasDown = false;
        }
    }

    /// <summary>
    /// Whether this frame can go straight to the back buffer: the layout is the window's size, and nothing will read
    /// the frame back (a screenshot is saved from the render target, which keeps what was drawn).
    /// </summary>
    private bool CanDrawDirect()
    {
        if (_recording is not null || _options.ScreenshotDir is not null) return false;
        var pp = GraphicsDevice.PresentationParameters;
        if (pp.BackBufferWidth != Screen.Width || pp.BackBufferHeight != Screen.Height) return false;
        // A run that ends on a screenshot draws through the target throughout: which frame is its last
        // depends on how its frames are counted (frames of play, a script's frames).
        if (_options.ScreenshotPath is not null) return false;
        if (_options.Input is { } script)
            foreach (var _ in script.ShotsNow()) return false;
        return true;
    }

    private void EnsureTarget()
    {
        var w = Screen.Width;
        var h = Screen.Height;
        if (_target is not null && _target.Width == w && _target.Height == h) return;
        _target?.Dispose();
        _target = new RenderTarget2D(GraphicsDevice, w, h, false, SurfaceFormat.Color, DepthFormat.Depth24, 0, RenderTargetUsage.PreserveContents);
    }

    // The scene and the overlays as they were last drawn, into the render target (nothing is run).
    private void CaptureLastFrame()
    {
        _direct = false;
        EnsureTarget();
        DrawScene();
        GraphicsDevice.SetRenderTarget(_target);
        var overlays = Overlays.All;
        for (var i = 0; i < overlays.Count; i++)
        {
            try { overlays[i].Draw(GraphicsDevice, _spriteBatch!); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    // Called by the engine between LateUpdate and the GUI pass.
    private void DrawScene()
    {
        // Until the first frame is on screen nothing of a scene under an opaque screen could be seen: its first
        // drawing (filling its buffers, compiling its shaders) waits until the window shows the covering screen.
        if (_frames <= HiddenFrames && _options.SceneCovered?.Invoke() == true) return;
        var started = _clock.Now;
        if (_direct)
        {
            GraphicsDevice.SetRenderTarget(null);
            var pp = GraphicsDevice.PresentationParameters;
            GraphicsDevice.Viewport = new Viewport(0, 0, pp.BackBufferWidth, pp.BackBufferHeight);
        }
        else
        {
            GraphicsDevice.SetRenderTarget(_target);
            GraphicsDevice.Viewport = new Viewport(0, 0, _target!.Width, _target.Height);
        }
        _scene!.Draw();
        if (_options.GpuSync) SdlNative.FinishGpu();
        _sceneDrawnThisTick = true;
        _sceneSeconds = _clock.Now - started;
        _frameLog?.Add(FrameTimeLog.Part.Scene, _sceneSeconds);
    }

    // The frame limit counts the script's frames when there is a script (its waits do not count);
    // else a counted autoplay run counts frames of play.
    private bool FrameLimitReached => _options.Frames is { } limit && (_options.Input?.Frame ?? CountedFrames) >= limit;

    private bool PausedRedrawDue()
    {
        var pp = GraphicsDevice.PresentationParameters;
        return _pausedFrame is null || _pausedFrame.Width != pp.BackBufferWidth || _pausedFrame.Height != pp.BackBufferHeight
            || _options.Input?.ShotsNow().Any() == true || FrameLimitReached;
    }

    /// <summary>
    /// The background picture: the last frame, its shape kept, dimmed, with "Paused" and how to go on, at the
    /// window's present size; it is what a screenshot taken meanwhile shows.
    /// </summary>
    private void DrawPaused()
    {
        var pp = GraphicsDevice.PresentationParameters;
        int w = pp.BackBufferWidth, h = pp.BackBufferHeight;
        if (_pausedFrame is null || _pausedFrame.Width != w || _pausedFrame.Height != h)
        {
            _pausedFrame?.Dispose();
            _pausedFrame = new RenderTarget2D(GraphicsDevice, w, h, false, SurfaceFormat.Color, DepthFormat.None, 0, RenderTargetUsage.PreserveContents);
        }
        GraphicsDevice.SetRenderTarget(_pausedFrame);
        GraphicsDevice.Clear(new Color(18, 20, 28));
        var batch = _spriteBatch!;
        batch.Begin(blendState: BlendState.AlphaBlend, samplerState: SamplerState.LinearClamp);
        if (_target is not null)
        {
            // The frame covers the window darker behind, and fits it whole in front.
            foreach (var (cover, veil) in new[] { (true, 0.75f), (false, 0f) })
            {
                var scale = cover ? Math.Max(w / (float)_target.Width, h / (float)_target.Height) : Math.Min(w / (float)_target.Width, h / (float)_target.Height);
                int fw = (int)(_target.Width * scale), fh = (int)(_target.Height * scale);
                batch.Draw(_target, new Rectangle((w - fw) / 2, (h - fh) / 2, fw, fh), Color.White);
                if (veil > 0f) batch.Draw(WhitePixel(), new Rectangle(0, 0, w, h), Color.Black * veil);
            }
        }
        batch.Draw(WhitePixel(), new Rectangle(0, 0, w, h), Color.Black * 0.55f);
        var unit = Math.Min(w / (float)DefaultWidth, h / (float)DefaultHeight);
        // A band behind the words keeps them clear of whatever the frame shows there.
        batch.Draw(WhitePixel(), new Rectangle(0, (int)(h / 2f - 90f * unit), w, (int)(150f * unit)), new Color(12, 14, 22) * 0.85f);
        if (DesktopFonts.Regular is { } fonts)
        {
            // Sizes in steps of 4 px: every size drawn keeps its glyphs baked.
            var title = fonts.GetFont(MathF.Max(20f, MathF.Round(16f * unit) * 4f));
            var hint = fonts.GetFont(MathF.Max(12f, MathF.Round(6f * unit) * 4f));
            const string paused = "Paused", goOn = "Click the window to go on";
            var ts = title.MeasureString(paused);
            var hs = hint.MeasureString(goOn);
            batch.DrawString(title, paused, new Vector2((w - ts.X) / 2f, h / 2f - 70f * unit), Color.White);
            batch.DrawString(hint, goOn, new Vector2((w - hs.X) / 2f, h / 2f + 14f * unit), new Color(220, 222, 230));
        }
        batch.End();
        _pausedDrawn = true;
    }

    private Texture2D? _whitePixel;

    private Texture2D WhitePixel()
    {
        if (_whitePixel is not null) return _whitePixel;
        _whitePixel = new Texture2D(GraphicsDevice, 1, 1);
        _whitePixel.SetData([Color.White]);
        return _whitePixel;
    }

    protected override void Draw(GameTime gameTime)
    {
        // Paused, the window shows its last frame dimmed (the render target holds it when one was drawn).
        if (Application.IsPaused && _replayer is null && _frames > HiddenFrames)
        {
            // The last frame went straight to the window: draw it once more into the target for the picture.
            if (!_pausedDrawn && _direct) CaptureLastFrame();
            DrawPaused();
            SaveDueShots();
            if (_options.Input is { } pausedScript)
                foreach (var path in pausedScript.ShotsNow())
                    if (SavePng(path, _pausedFrame) is { } error) ScreenshotError ??= error;
            GraphicsDevice.SetRenderTarget(null);
            _spriteBatch!.Begin(blendState: BlendState.Opaque, samplerState: SamplerState.PointClamp);
            _spriteBatch.Draw(_pausedFrame!, Vector2.Zero, Color.White);
            _spriteBatch.End();
            base.Draw(gameTime);
            if (FrameLimitReached) Exit();
            return;
        }
        if (!_direct && _target is null) { base.Draw(gameTime); return; }
        var drawStarted = _clock.Now;
        GraphicsDevice.SetRenderTarget(_direct ? null : _target);
        if (!_sceneDrawnThisTick) GraphicsDevice.Clear(Color.Black);
        var overlays = Overlays.All;
        for (var i = 0; i < overlays.Count; i++)
        {
            try { overlays[i].Draw(GraphicsDevice, _spriteBatch!); }
            catch (Exception e) { Debug.LogException(e); }
        }
        SaveDueShots();
        if (_options.Input is { } script)
            foreach (var path in script.ShotsNow())
                if (SavePng(path) is { } error) ScreenshotError ??= error;
        if (_options.GpuSync) SdlNative.FinishGpu();
        var overlaysDone = _clock.Now;
        _frameLog?.Add(FrameTimeLog.Part.Overlays, overlaysDone - drawStarted);
        if (!_direct)
        {
            GraphicsDevice.SetRenderTarget(null);
            GraphicsDevice.Clear(Color.Black);
            _spriteBatch!.Begin(blendState: BlendState.Opaque, samplerState: SamplerState.LinearClamp);
            _spriteBatch.Draw(_target, new Rectangle(0, 0, GraphicsDevice.PresentationParameters.BackBufferWidth, GraphicsDevice.PresentationParameters.BackBufferHeight), Color.White);
            _spriteBatch.End();
        }
        base.Draw(gameTime);
        if (_options.GpuSync) SdlNative.FinishGpu();
        _drawEndedAt = _clock.Now;
        _frameLog?.Add(FrameTimeLog.Part.Present, _drawEndedAt - overlaysDone);

        if (FrameLimitReached)
        {
            if (_timedFrames > 0)
                Debug.Log(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                    $"Frames: {_frames}{(CountsPlay ? $" ({CountedFrames} of play)" : "")}, mean frame time {_timedSeconds / _timedFrames * 1000:0.00} ms, scene draw calls {SceneDrawCalls}, opaque batches {_scene?.OpaqueBatches ?? 0}, opaque triangles {_scene?.OpaqueTriangles ?? 0}, small spheres drawn as squares {_scene?.Impostors ?? 0}, vertices written {_scene?.VerticesWritten ?? 0} and sent {_scene?.VerticesUploaded ?? 0} in the last frame"));
            if (_frameLog is not null) Debug.Log("Frame times " + _frameLog.Summary());
            if (_launchSeconds >= 0) Debug.Log(LaunchClock.Describe(_launchSeconds));
            Debug.Log(MemorySummary());
            SaveScreenshot();
            Exit();
        }
    }

    /// <summary>The process's peak and present memory, and what this host holds of it.</summary>
    private string MemorySummary()
    {
        const double mb = 1024 * 1024;
        using var process = System.Diagnostics.Process.GetCurrentProcess();
        var gc = GC.GetGCMemoryInfo();
        var scene = _scene?.MemoryUse() ?? default;
        var ui = _ui?.MemoryUse() ?? default;
        var overlayAtlases = DesktopFonts.AtlasUse();
        long gui = 0;
        foreach (var o in Overlays.All) if (o is ImGuiRenderer g) gui += g.FontTextureBytes;
        var target = _target is { } t ? (long)t.Width * t.Height * 8 : 0; // colour and depth
        var kinds = ProcessMemory.Breakdown(gc.TotalCommittedBytes);
        var young = GC.GetConfigurationVariables().TryGetValue("GCGen0MaxBudget", out var budget) && budget is not null
            ? string.Create(System.Globalization.CultureInfo.InvariantCulture, $", young generation's budget at most {Convert.ToDouble(budget, System.Globalization.CultureInfo.InvariantCulture) / mb:0.0} MB")
            : "";
        return string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"Memory: peak working set {process.PeakWorkingSet64 / mb:0.0} MB, now {process.WorkingSet64 / mb:0.0} MB; managed heap {gc.HeapSizeBytes / mb:0.0} MB " +
            $"(committed {gc.TotalCommittedBytes / mb:0.0} MB{young}); held for drawing: scene textures {scene.Textures} ({scene.TextureBytes / mb:0.0} MB), " +
            $"UI textures {ui.Textures} ({ui.TextureBytes / mb:0.0} MB), glyph atlases {ui.Atlases + overlayAtlases.Count} ({(ui.AtlasBytes + overlayAtlases.Bytes) / mb:0.0} MB), " +
            $"GUI font {gui / mb:0.0} MB, frame target {target / mb:0.0} MB, ball and mesh batches {scene.BatchGpuBytes / mb:0.0} MB on the GPU " +
            $"and {scene.BatchCpuBytes / mb:0.0} MB in main memory, font files {ui.FontFileBytes / mb:0.0} MB; " +
            $"native heap trimmed {NativeHeap.Trims} times (longest {NativeHeap.LongestMilliseconds:0.00} ms){(kinds is null ? "" : "; " + kinds)}");
    }

    private bool _interstitialShot, _rewardedShot;

    // The sandbox network's full-screen ads, once each: the interstitial with its close button up,
    // the rewarded video half-way through its countdown.
    private string? AdMoment()
    {
        if (Splashfield.Platform.Sandbox.SandboxAdView.Mediation?.Showing is not { } ad) return null;
        if (ad.Kind == Splashfield.Platform.Services.AdFormat.Interstitial && !_interstitialShot && ad.CanClose)
        {
            _interstitialShot = true;
            return "interstitial";
        }
        if (ad.Kind == Splashfield.Platform.Services.AdFormat.Rewarded && !_rewardedShot && ad.Elapsed >= ad.VideoSeconds / 2)
        {
            _rewardedShot = true;
            return "rewarded";
        }
        return null;
    }

    private void SaveDueShots()
    {
        if (_dueShots.Count == 0 || _options.ScreenshotDir is not { } dir) return;
        foreach (var name in _dueShots)
            if (SavePng(Path.Combine(dir, name + ".png")) is { } error) ScreenshotError ??= error;
        _dueShots.Clear();
    }

    private void SaveScreenshot()
    {
        if (_options.ScreenshotPath is not { } path || _screenshotTaken || _target is null) return;
        _screenshotTaken = true;
        if (SavePng(path) is { } error) ScreenshotError = error;
    }

    /// <summary>Writes the frame in the render target as a PNG; the reason when it cannot.</summary>
    private string? SavePng(string path, RenderTarget2D? from = null)
    {
        var target = from ?? _target;
        if (target is null) return $"Could not save the screenshot to '{path}': nothing drawn yet.";
        try
        {
            var full = Path.GetFullPath(path);
            var directory = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(directory)) Directory.CreateDirectory(directory);
            var temp = full + ".tmp";
            using (var stream = File.Create(temp)) target.SaveAsPng(stream, target.Width, target.Height);
            File.Move(temp, full, overwrite: true);
            Debug.Log($"Screenshot saved to {full}");
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return $"Could not save the screenshot to '{path}': {e.Message}";
        }
    }

    protected override void OnExiting(object sender, ExitingEventArgs args)
    {
        // Without a frame count, --screenshot keeps the frame shown when the window closes.
        SaveScreenshot();
        _engine?.NotifyQuit();
        _recorder?.Finish();
        if (_recorder?.FilePath is { } recorded) Console.Out.WriteLine($"Recorded {_recorder.Frames} frames to {recorded}.");
        // A stall still in progress is reported before the process ends.
        Splashfield.Platform.Sandbox.SandboxServices.Current?.AnrDetector.Dispose();
        _onInterrupt?.Dispose();
        _onTerminate?.Dispose();
        base.OnExiting(sender, args);
    }

    protected override void UnloadContent()
    {
        _scene?.Dispose();
        _target?.Dispose();
        _pausedFrame?.Dispose();
        _whitePixel?.Dispose();
        _spriteBatch?.Dispose();
        Overlays.Remove(_frameTime);
        if (_ui is not null)
        {
            Overlays.Remove(_ui);
            Overlays.Remove(_ui.AboveGui);
        }
        _ui?.Dispose();
        if (Current == this) Current = null;
        base.UnloadContent();
    }
}
