using System.Diagnostics;
using System.Globalization;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Zorvane.Art;
using Zorvane.Engine;

namespace Zorvane.Desktop;

/// <summary>
/// The window: owns the engine runtime, ticks it once per update, draws its render world, maps the devices to its
/// input, and carries out the developer options (timed screenshot, exit, render benchmark).
/// </summary>
public sealed class ZorvaneGame : Microsoft.Xna.Framework.Game
{
    private const string Title = "Zorvane";

    private readonly DesktopOptions _options;
    private readonly Preferences _prefs;
    private readonly IAudioSystem _audio;
    private readonly GraphicsDeviceManager _graphics;
    private readonly Task<TextureAtlas> _atlasTask;
    private readonly Task<IReadOnlyList<string>> _fontTask;
    private readonly BackBufferScreenshots _screenshots = new();
    private readonly DesktopInput _input = new();
    private readonly Stopwatch _sinceStart;

    private Runtime _runtime = null!;
    private SpriteBatch _batch = null!;
    private StageRenderer _stage = null!;
    private TextRenderer _text = null!;

    private Point _windowedSize;
    private bool _resizePending;
    private bool _applyingSize;
    private int _appliedFrameRate = -1;
    private bool _appliedVSync;

    private long _drawnFrames;
    private long _playFrames;
    private bool _screenshotRequested;
    private readonly BenchRecorder? _bench;

    public ZorvaneGame(DesktopOptions options, Preferences prefs, IAudioSystem audio, Stopwatch sinceStart)
    {
        _options = options;
        _prefs = prefs;
        _audio = audio;
        _sinceStart = sinceStart;
        // The atlas and the font lookup take a moment; do them while the window opens.
        _atlasTask = Task.Run(ShapeArt.BuildAtlas);
        _fontTask = Task.Run(() => FontLocator.Find(options.FontFile));
        _graphics = new GraphicsDeviceManager(this)
        {
            GraphicsProfile = GraphicsProfile.HiDef,
            PreferMultiSampling = false,
            HardwareModeSwitch = false,
        };
        if (options.BenchRender is { } n) _bench = new BenchRecorder(n);
        Content.RootDirectory = "content";
        Window.Title = Title;
        Window.AllowUserResizing = true;
    }

    public int ExitCode { get; private set; }

    protected override void Initialize()
    {
        var display = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
        WindowPlacement placement;
        if (_options.Window is { } forced) placement = new WindowPlacement(forced.Width, forced.Height, null, null, false);
        else placement = WindowPlacement.Load(_prefs, display.Width, display.Height);
        if (_options.BenchRender != null || _options.ScreenshotAfter != null) placement = placement with { Fullscreen = false };
        _windowedSize = new Point(placement.Width, placement.Height);
        _graphics.PreferredBackBufferWidth = placement.Width;
        _graphics.PreferredBackBufferHeight = placement.Height;
        _graphics.SynchronizeWithVerticalRetrace = false;
        _graphics.ApplyChanges();
        if (placement.X is { } x && placement.Y is { } y) Window.Position = new Point(x, y);
        if (placement.Fullscreen) SetFullscreen(true);
        Window.ClientSizeChanged += (_, _) => _resizePending = !_applyingSize;
        Exiting += (_, _) => SavePlacement();
        base.Initialize();
    }

    protected override void LoadContent()
    {
        _batch = new SpriteBatch(GraphicsDevice);
        _stage = new StageRenderer(GraphicsDevice, _atlasTask.GetAwaiter().GetResult());
        _text = TextRenderer.Create(_fontTask.GetAwaiter().GetResult());

        GameBoot.ResetProcessState();
        _runtime = new Runtime(new RuntimeOptions { Preferences = _prefs, Audio = _audio, Screenshots = _screenshots });
        _runtime.MakeCurrent();
        UpdateScreenSize();
        _runtime.QuitRequested += Exit;
        var testInfo = _options.CreateTestInfo();
        GameBoot.Configure(_runtime, () => testInfo);
        _runtime.Scenes.LoadSceneNow(SceneName._Stage);
        ApplyTiming();
    }

    protected override void UnloadContent()
    {
        _runtime.Shutdown();
        GameBoot.ResetProcessState();
        _text.Dispose();
        _stage.Dispose();
        _batch.Dispose();
        (_audio as IDisposable)?.Dispose();
        base.UnloadContent();
    }

    protected override void Update(GameTime gameTime)
    {
        if (_resizePending) OnResized();
        var w = GraphicsDevice.PresentationParameters.BackBufferWidth;
        var h = GraphicsDevice.PresentationParameters.BackBufferHeight;
        _input.Update(_runtime.Input, IsActive, w, h, Window.Handle);
        if (_input.ToggleFullscreenPressed) SetFullscreen(!_graphics.IsFullScreen);

        // A long stall (window dragged, machine busy) must not fast-forward engine-time animation.
        _runtime.Tick(Math.Min(gameTime.ElapsedGameTime.TotalSeconds, 0.1));
        ApplyTiming();
        IsMouseVisible = GameSystem._Instance is not { _StateType: GameSystem.StateType.Play, _IsPaused: false };
        base.Update(gameTime);
    }

    protected override void Draw(GameTime gameTime)
    {
        var world = _runtime.Render;
        var game = GameSystem._Instance;
        _stage.Draw(_batch, world, game?._uiProgressBar?._Progress ?? 0f);

        var vp = GraphicsDevice.Viewport;
        _batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None, RasterizerState.CullNone);
        if (TextRenderer.WindowOpen(world.Texts)) _stage.DrawVeil(_batch, 0.55f);
        _text.Draw(_batch, world.Texts, vp.Width, vp.Height);
        _batch.End();

        _drawnFrames++;
        if (_drawnFrames == 1)
            Log.Info("[ZorvaneGame] First frame drawn " + (_sinceStart.Elapsed.TotalMilliseconds).ToString("0", CultureInfo.InvariantCulture) + " ms after start");
        var playing = game is { _StateType: GameSystem.StateType.Play };
        if (playing && _playFrames++ == 0)
            Log.Info("[ZorvaneGame] Stage playing " + (_sinceStart.Elapsed.TotalMilliseconds).ToString("0", CultureInfo.InvariantCulture) + " ms after start");

        if (_options.ScreenshotAfter is { } after && !_screenshotRequested
            // A stage that never starts (a load error) is still captured, a while later, to show why.
            && (_playFrames >= after || _drawnFrames >= after + 600))
        {
            _screenshotRequested = true;
            var path = Path.GetFullPath(_options.ScreenshotFile!);
            _screenshots.Capture(path, written =>
            {
                if (written != null) Log.Info("[ZorvaneGame] Screenshot written: " + written);
                ExitCode = written != null ? 0 : 1;
                Exit();
            });
        }
        if (_options.ExitAfter is { } exitAfter && _drawnFrames >= exitAfter && !_screenshots.HasPending) Exit();
        base.Draw(gameTime);
    }

    protected override void EndDraw()
    {
        if (_bench != null && GameSystem._Instance is { _StateType: GameSystem.StateType.Play })
        {
            var m = GraphicsDevice.Metrics;
            if (_bench.Record(m.DrawCount, m.SpriteCount, GraphicsDevice.Viewport.Width, GraphicsDevice.Viewport.Height, GameSystem._Instance._Frame, _sinceStart.Elapsed))
                Exit();
        }
        else if (_bench is { Started: true })
        {
            _bench.Finish(GraphicsDevice.Viewport.Width, GraphicsDevice.Viewport.Height, GameSystem._Instance?._Frame ?? 0, _sinceStart.Elapsed);
            Exit();
        }
        _screenshots.AfterDraw(GraphicsDevice);
        base.EndDraw();
    }

    protected override void OnDeactivated(object sender, EventArgs args)
    {
        base.OnDeactivated(sender, args);
        if (_runtime == null) return;
        _runtime.Input.ReleaseAll();
        // A benchmark measures play, whatever the window manager does with the focus.
        if (_bench == null) GameSystem._Instance?.StartPause();
    }

    private void ApplyTiming()
    {
        var screen = _runtime.Screen;
        var rate = Math.Clamp(screen.TargetFrameRate, 1, 1000);
        if (_bench != null)
        {
            // As fast as the machine draws: the game's clock follows the song, not the display rate.
            if (_appliedFrameRate == 0) return;
            IsFixedTimeStep = false;
            _graphics.SynchronizeWithVerticalRetrace = false;
            _graphics.ApplyChanges();
            _appliedFrameRate = 0;
            return;
        }
        if (rate == _appliedFrameRate && screen.VSync == _appliedVSync) return;
        _appliedFrameRate = rate;
        _appliedVSync = screen.VSync;
        IsFixedTimeStep = true;
        TargetElapsedTime = TimeSpan.FromTicks(TimeSpan.TicksPerSecond / rate);
        _graphics.SynchronizeWithVerticalRetrace = screen.VSync;
        _graphics.ApplyChanges();
    }

    private void OnResized()
    {
        _resizePending = false;
        var bounds = Window.ClientBounds;
        if (bounds.Width <= 0 || bounds.Height <= 0) return;
        if (bounds.Width != _graphics.PreferredBackBufferWidth || bounds.Height != _graphics.PreferredBackBufferHeight)
        {
            _applyingSize = true;
            _graphics.PreferredBackBufferWidth = bounds.Width;
            _graphics.PreferredBackBufferHeight = bounds.Height;
            _graphics.ApplyChanges();
            _applyingSize = false;
        }
        if (!_graphics.IsFullScreen) _windowedSize = new Point(bounds.Width, bounds.Height);
        UpdateScreenSize();
    }

    private void SetFullscreen(bool on)
    {
        if (on == _graphics.IsFullScreen) return;
        _applyingSize = true;
        if (on)
        {
            var display = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
            _windowedSize = new Point(_graphics.PreferredBackBufferWidth, _graphics.PreferredBackBufferHeight);
            _graphics.PreferredBackBufferWidth = display.Width;
            _graphics.PreferredBackBufferHeight = display.Height;
        }
        else
        {
            _graphics.PreferredBackBufferWidth = _windowedSize.X;
            _graphics.PreferredBackBufferHeight = _windowedSize.Y;
        }
        _graphics.IsFullScreen = on;
        _graphics.ApplyChanges();
        _applyingSize = false;
        if (_runtime != null) UpdateScreenSize();
    }

    /// <summary>The game's screen size is the back buffer's; the camera is refitted to it.</summary>
    private void UpdateScreenSize()
    {
        var pp = GraphicsDevice.PresentationParameters;
        _runtime.Screen.Width = pp.BackBufferWidth;
        _runtime.Screen.Height = pp.BackBufferHeight;
        new Layout().FitCamera(_runtime.Render.Camera, _runtime.Screen);
    }

    private void SavePlacement()
    {
        // Sizes given on the command line are for this run only.
        if (_options.Window != null || _options.BenchRender != null || _options.ScreenshotAfter != null) return;
        var pos = Window.Position;
        new WindowPlacement(_windowedSize.X, _windowedSize.Y, _graphics.IsFullScreen ? null : pos.X, _graphics.IsFullScreen ? null : pos.Y, _graphics.IsFullScreen).Save(_prefs);
    }
}
