using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Splashfield.Desktop;

/// <summary>
/// The floor the game's window is measured against (<c>--empty-window</c>): a bare MonoGame window
/// with no engine, no content and no overlays, that clears a render target of the window's size
/// each frame and copies it to the window, as the game did before it drew straight to the window.
/// With <c>--frames</c> it prints the same frame-time and memory lines as the game's window and the
/// time to its first visible frame.
/// </summary>
internal sealed class EmptyWindow : Microsoft.Xna.Framework.Game
{
    private readonly HostOptions _options;
    private readonly FrameTimeLog? _log;
    private readonly Splashfield.Platform.RealClock _clock = new();
    private SpriteBatch? _batch;
    private RenderTarget2D? _target;
    private int _frames;
    private double _lastFrameAt = -1, _drawEndedAt = -1, _launchSeconds = -1;

    public EmptyWindow(HostOptions options)
    {
        _options = options;
        if (options.Frames is { } frames) _log = new FrameTimeLog(frames);
        var (width, height) = options.Size ?? (DesktopGame.DefaultWidth, DesktopGame.DefaultHeight);
        _ = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = width,
            PreferredBackBufferHeight = height,
            GraphicsProfile = GraphicsProfile.HiDef,
            SynchronizeWithVerticalRetrace = options.Frames is null,
        };
        IsFixedTimeStep = false;
        Window.Title = "Empty window";
    }

    protected override void LoadContent()
    {
        _batch = new SpriteBatch(GraphicsDevice);
        var pp = GraphicsDevice.PresentationParameters;
        _target = new RenderTarget2D(GraphicsDevice, pp.BackBufferWidth, pp.BackBufferHeight, false, SurfaceFormat.Color, DepthFormat.Depth24, 0, RenderTargetUsage.PreserveContents);
    }

    protected override void Update(GameTime gameTime)
    {
        var now = _clock.Now;
        if (_frames == 1 && _launchSeconds < 0) _launchSeconds = LaunchClock.SecondsSinceStart();
        if (_drawEndedAt >= 0) _log?.Add(FrameTimeLog.Part.Swap, now - _drawEndedAt);
        if (_lastFrameAt >= 0)
        {
            _log?.Record(now - _lastFrameAt);
            _log?.MarkPlayStart();
        }
        _lastFrameAt = now;
        if (_options.Frames is { } limit && _frames >= limit)
        {
            if (_log is not null) Console.Error.WriteLine("Frame times " + _log.Summary());
            using var process = System.Diagnostics.Process.GetCurrentProcess();
            Console.Error.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"Memory: peak working set {process.PeakWorkingSet64 / (1024.0 * 1024):0.0} MB, managed heap {GC.GetGCMemoryInfo().HeapSizeBytes / (1024.0 * 1024):0.0} MB{(ProcessMemory.Breakdown(GC.GetGCMemoryInfo().TotalCommittedBytes) is { } kinds ? "; " + kinds : "")}"));
            if (_launchSeconds >= 0) Console.Error.WriteLine(LaunchClock.Describe(_launchSeconds));
            Exit();
        }
        base.Update(gameTime);
    }

    protected override void Draw(GameTime gameTime)
    {
        var started = _clock.Now;
        GraphicsDevice.SetRenderTarget(_target);
        GraphicsDevice.Clear(ClearOptions.Target | ClearOptions.DepthBuffer, new Color(24, 24, 30), 1f, 0);
        if (_options.GpuSync) SdlNative.FinishGpu();
        var cleared = _clock.Now;
        _log?.Add(FrameTimeLog.Part.Scene, cleared - started);
        GraphicsDevice.SetRenderTarget(null);
        _batch!.Begin(blendState: BlendState.Opaque, samplerState: SamplerState.LinearClamp);
        _batch.Draw(_target, new Rectangle(0, 0, GraphicsDevice.PresentationParameters.BackBufferWidth, GraphicsDevice.PresentationParameters.BackBufferHeight), Color.White);
        _batch.End();
        base.Draw(gameTime);
        if (_options.GpuSync) SdlNative.FinishGpu();
        _drawEndedAt = _clock.Now;
        _log?.Add(FrameTimeLog.Part.Present, _drawEndedAt - cleared);
        _frames++;
    }

    protected override void UnloadContent()
    {
        _target?.Dispose();
        _batch?.Dispose();
        base.UnloadContent();
    }
}

/// <summary>Time since the process started, for the launch line of a counted run.</summary>
internal static class LaunchClock
{
    public static double SecondsSinceStart()
    {
        using var process = System.Diagnostics.Process.GetCurrentProcess();
        return (DateTime.Now - process.StartTime).TotalSeconds;
    }

    public static string Describe(double seconds) =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture, $"Launch: first visible frame {seconds:0.000} s after the process started");
}
