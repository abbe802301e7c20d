using System.Diagnostics;
using System.Globalization;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Zorvane.GamesService;
using Zorvane.Engine;
using Zorvane.Hosting;

namespace Zorvane.Desktop.Hosting;

/// <summary>
/// The window: owns the engine runtime, ticks it once per update, draws its render world, maps the devices to its
/// input, and carries out the developer options (timed screenshot, exit, render benchmark). Past the boot (the
/// game's atlas, its scenes, the first scene) it talks to the runtime only: the cursor, the veil, the progress
/// bar and the play's frame are what the game put there.
/// </summary>
public sealed class ZorvaneGame : Microsoft.Xna.Framework.Game
{
    private const string Title = "Zorvane";

    private readonly DesktopOptions _options;
    private readonly Preferences _prefs;
    private readonly IAudioSystem _audio;
    private readonly GraphicsDeviceManager _graphics;
    private readonly Task<TextureAtlas> _atlasTask;
    private readonly Task<IReadOnlyList<(string File, byte[] Data)>> _fontTask;
    private readonly BackBufferScreenshots _screenshots = new();
    private readonly DesktopInput _input = new();
    private readonly Stopwatch _sinceStart;
    private readonly QuitSignals? _signals;
    private bool _quittingBySignal;

    private Runtime _runtime = null!;
    private OnlineGamesService? _games;
    private SpriteBatch _batch = null!;
    private StageRenderer _stage = null!;
    private TextRenderer _text = null!;
    private UIRenderer _ui = null!;

    private Point _windowedSize;
    private bool _resizePending;
    private bool _applyingSize;
    private int _sizeChecks;
    private Point? _placeAt;
    private Point _placeRequested;
    private int _placeUpdates;
    private int _placeMoves;
    private int _appliedFrameRate = -1;
    private bool _appliedVSync;
    private Setting<int>? _fullscreenSetting;
    private bool? _fullscreenWanted;

    private long _drawnFrames;
    private long _playFrames;
    private bool _loggedPaused;
    private bool _loggedPlaying;
    private Scene? _pausedScene;
    private bool _screenshotRequested;
    private readonly BenchRecorder? _bench;

    public ZorvaneGame(DesktopOptions options, Preferences prefs, IAudioSystem audio, Stopwatch sinceStart, QuitSignals? signals = null)
    {
        _signals = signals;
        _options = options;
        _prefs = prefs;
        _audio = audio;
        _sinceStart = sinceStart;
        // The atlas and the font lookup and checks take a moment; do them while the window opens.
        _atlasTask = Task.Run(GameBoot.BuildAtlas);
        _fontTask = Task.Run(() => TextRenderer.ReadFonts(FontLocator.Find(options.FontFile)));
        _graphics = new GraphicsDeviceManager(this)
        {
            GraphicsProfile = GraphicsProfile.HiDef,
            PreferMultiSampling = false,
            HardwareModeSwitch = false,
            // Everything is drawn in 2D, in order, without a depth test: a depth buffer would only cost memory
            // and clears, and keeps a software rasterizer off its fast paths.
            PreferredDepthStencilFormat = DepthFormat.None,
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
        if (placement.X is { } x && placement.Y is { } y)
        {
            _placeAt = _placeRequested = new Point(x, y);
            Window.Position = _placeRequested;
        }
        if (placement.Fullscreen) SetFullscreen(true);
        Window.ClientSizeChanged += (_, _) => _resizePending = !_applyingSize;
        Window.KeyDown += (_, e) => _input.KeyDown(e.Key);
        Window.KeyUp += (_, e) => _input.KeyUp(e.Key);
        // Typed text (after the keyboard's layout) for a focused text field.
        Window.TextInput += (_, e) => _runtime?.Input.Type(e.Character);
        NativeWindow.WatchMouseButtons((down, x, y) => _input.MouseButton(down, new Point(x, y)));
        Exiting += (_, _) => SavePlacement();
        base.Initialize();
    }

    protected override void LoadContent()
    {
        _batch = new SpriteBatch(GraphicsDevice);
        _stage = new StageRenderer(GraphicsDevice, _atlasTask.GetAwaiter().GetResult());
        _text = TextRenderer.Create(_fontTask.GetAwaiter().GetResult());
        _ui = new UIRenderer(GraphicsDevice, _stage, _text);

        GameBoot.ResetProcessState();
        _runtime = new Runtime(new RuntimeOptions { Preferences = _prefs, Audio = _audio, Screenshots = _screenshots, Glyphs = _text });
        _runtime.MakeCurrent();
        _runtime.QuitRequested += Exit;
        Window.FileDrop += (_, e) => _runtime.DropFiles(e.Files ?? []);
        _runtime.Scenes.Loaded += scene => Log.Info("[ZorvaneGame] Scene loaded: " + scene.Name);
        // Our own games service, in the data folder; the game activates it and signs in when it wants to. A copy
        // that could not lock the folder only reads it, as it does the preferences. The online boards sit on top of
        // it: off until the player turns them on, and the local service answers whatever they do not.
        var local = new LocalGamesService(_runtime.Games, LocalGamesService.PathIn(DataPaths.DataDirectory), readOnly: _prefs.IsReadOnly);
        _games = new OnlineGamesService(_runtime.Games, local, DataPaths.DataDirectory, readOnly: _prefs.IsReadOnly);
        _runtime.Games.Platform = _games;
        // The options page's full-screen switch: the placement's own key, followed after the frame that set it.
        _fullscreenSetting = _prefs.Settings.Int(WindowPlacement.FullscreenKey, 0);
        _fullscreenSetting.Changed += c => _fullscreenWanted = c.New != 0;
        // The practice page's plots and saved replays go beside the preferences; a read-only copy writes neither.
        GameBoot.Configure(_runtime, _options.StageOptions(),
            afterEntry: _options.StartsAtStage ? GameBoot._stageScene : null,
            dataDirectory: _prefs.IsReadOnly ? null : DataPaths.DataDirectory);
        if (_options.Song == DensityStage.Namespace && _options.BenchRender is { } benchFrames)
            DensityStage.Install(_runtime, _options.BenchBullets ?? 0, benchFrames);
        UpdateScreenSize();
        // Where the keyboard focus is and what it activates, for whoever reads the log (the window tests wait on it).
        // Every arrow key moves the focus: those lines are debug lines, or they would be half of a run's log.
        _runtime.UI.FocusChanged += c => { if (Log.DebugEnabled) Log.Debug("[ZorvaneGame] UI focus: " + (c?.Name ?? "none")); };
        _runtime.UI.Activated += c => Log.Info("[ZorvaneGame] UI activated: " + c.Name);
        if (_options.OpenWindow is { } window)
        {
            // Over the scene the start-up hands over to (a scene load closes the windows of the one before).
            void OpenOnce(Scene scene)
            {
                if (scene.Name == GameBoot._firstScene) return;
                _runtime.Scenes.Loaded -= OpenOnce;
                OpenDeveloperWindow(window);
            }
            _runtime.Scenes.Loaded += OpenOnce;
        }
        _runtime.Scenes.LoadSceneNow(GameBoot._firstScene);
        ApplyTiming();
    }

    protected override void UnloadContent()
    {
        _runtime.Shutdown();
        GameBoot.ResetProcessState();
        _games?.Dispose(); // after the last report: waits for it to be written (the local service with it)
        _ui.Dispose();
        _text.Dispose();
        _stage.Dispose();
        _batch.Dispose();
        (_audio as IDisposable)?.Dispose();
        base.UnloadContent();
    }

    protected override void Update(GameTime gameTime)
    {
        if (_signals?.Received is { } signal && !_quittingBySignal)
        {
            // As the Quit button: the window's place and the preferences are written, the games service finishes its reports.
            _quittingBySignal = true;
            Log.Info("[ZorvaneGame] " + signal + " received: quitting");
            _runtime.RequestQuit();
        }
        if (_resizePending) OnResized();
        else if (_sizeChecks > 0) { _sizeChecks--; FollowWindowSize(); }
        if (_placeAt != null) KeepPlacement();
        var w = GraphicsDevice.PresentationParameters.BackBufferWidth;
        var h = GraphicsDevice.PresentationParameters.BackBufferHeight;
        _input.Update(_runtime.Input, IsActive, w, h, Window.Handle, _runtime.Bindings);
        if (_input.ToggleFullscreenPressed) SetFullscreen(!_graphics.IsFullScreen);

        if (_bench != null && _audio is HeadlessAudioSystem virtualAudio)
        {
            // The bench's clock: every drawn frame plays exactly 1/60 s of song time, however long it took,
            // so every run draws the same frames.
            foreach (var song in virtualAudio.Songs) song.AdvanceFrames(1);
            _runtime.Tick(1.0 / 60);
        }
        // A long stall (window dragged, machine busy) must not fast-forward engine-time animation.
        else _runtime.Tick(Math.Min(gameTime.ElapsedGameTime.TotalSeconds, 0.1));
        if (_fullscreenWanted is { } wanted)
        {
            _fullscreenWanted = null;
            SetFullscreen(wanted);
        }
        ApplyTiming();
        IsMouseVisible = _runtime.Screen.CursorVisible;
        base.Update(gameTime);
    }

    protected override void Draw(GameTime gameTime)
    {
        // --bench-clear-only: the floor of a frame, the stage playing behind a window that is only cleared.
        if (_options.BenchClearOnly) GraphicsDevice.Clear(Color.Black);
        else DrawWorld();

        _drawnFrames++;
        if (_drawnFrames == 1)
            Log.Info("[ZorvaneGame] First frame drawn " + (_sinceStart.Elapsed.TotalMilliseconds).ToString("0", CultureInfo.InvariantCulture) + " ms after start");
        if (_runtime.Play.IsPlaying && _playFrames++ == 0)
            Log.Info("[ZorvaneGame] Stage playing " + (_sinceStart.Elapsed.TotalMilliseconds).ToString("0", CultureInfo.InvariantCulture) + " ms after start");
        if (_runtime.Play.IsPlaying != _loggedPlaying)
        {
            // Every start of play, a retry's too: the window tests wait for it before they pause.
            _loggedPlaying = _runtime.Play.IsPlaying;
            if (_loggedPlaying && Log.DebugEnabled) Log.Debug("[ZorvaneGame] Stage play began at frame " + _runtime.Play.Frame.ToString(CultureInfo.InvariantCulture));
        }
        if (_runtime.Play.IsPaused != _loggedPaused)
        {
            _loggedPaused = _runtime.Play.IsPaused;
            // A stage left from its pause window ends paused, and the next scene is not paused: that is no resume.
            var left = !_loggedPaused && !ReferenceEquals(_pausedScene, _runtime.Scenes.Current);
            _pausedScene = _loggedPaused ? _runtime.Scenes.Current : null;
            if (!left)
                Log.Info("[ZorvaneGame] Stage " + (_loggedPaused ? "paused" : "resumed") + " at frame " + _runtime.Play.Frame.ToString(CultureInfo.InvariantCulture));
        }

        if (_options.ScreenshotAfter is { } after && !_screenshotRequested
            // A stage that never starts (a load error) is still captured, a while later, to show why; the title
            // counts every drawn frame.
            && (_options.StartsAtStage ? _playFrames >= after || _drawnFrames >= after + 600 : _drawnFrames >= after))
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

    private void DrawWorld()
    {
        var world = _runtime.Render;
        _stage.Draw(_batch, world);

        // The stage's own texts belong to the stage: the veil of an open window dims them with it, and the canvas
        // (the stage screen's boxes, then the windows) draws over them.
        var vp = GraphicsDevice.Viewport;
        _batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None, RasterizerState.CullNone);
        _text.Draw(_batch, world.Texts, vp.Width, vp.Height);
        if (world.Dimming > 0) _stage.DrawVeil(_batch, world.Dimming);
        _batch.End();
        _ui.Draw(_batch, _runtime.UI.BuildDrawList());
    }

    protected override void EndDraw()
    {
        if (_bench != null && _runtime.Play.IsPlaying)
        {
            var m = GraphicsDevice.Metrics;
            // The framework counts its sprite batches' sprites; the stage's world pass draws its own quads.
            if (_bench.Record(m.DrawCount, m.SpriteCount + _stage.SpritesDrawn, GraphicsDevice.Viewport.Width, GraphicsDevice.Viewport.Height, _runtime.Play.Frame, _sinceStart.Elapsed))
                Exit();
        }
        else if (_bench is { Started: true })
        {
            _bench.Finish(GraphicsDevice.Viewport.Width, GraphicsDevice.Viewport.Height, _runtime.Play.Frame, _sinceStart.Elapsed);
            Exit();
        }
        _stage.SpritesDrawn = 0;
        _screenshots.AfterDraw(GraphicsDevice);
        base.EndDraw();
    }

    protected override void OnDeactivated(object sender, EventArgs args)
    {
        base.OnDeactivated(sender, args);
        _input.LoseFocus();
        if (_runtime == null) return;
        // A benchmark measures play, whatever the window manager does with the focus.
        _runtime.LoseFocus(notify: _bench == null);
    }

    /// <summary>--open-window: a window template over the scene after start-up (toolkit checks).</summary>
    private void OpenDeveloperWindow(string name)
    {
        if (DeveloperScreens.Handles(name))
        {
            // The games service's screens are windows the game opens with their data, not bare templates.
            DeveloperScreens.Show(name, _options.Song);
            return;
        }
        var path = UITemplate.Folder + "/" + name;
        if (_runtime.Resources.Load<UITemplate>(path) is not { } template)
        {
            Log.Error("[ZorvaneGame] No window template " + path);
            return;
        }
        // A page of the game opens as the game opens it, with its behaviour; a bare template is shown as it is.
        if (!GameBoot.OpenWindow(_runtime, path)) _runtime.UI.Open(template);
        Log.Info("[ZorvaneGame] Window opened: " + path);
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
        // The window manager may still be settling the window: keep checking its real size for a moment.
        _sizeChecks = 120;
        FollowWindowSize();
    }

    /// <summary>
    /// The back buffer always has the window's real size. The framework's own idea of that size is what it asked
    /// for; without a window manager a full-screen request is never granted and the window keeps its size.
    /// </summary>
    private void FollowWindowSize()
    {
        var bounds = Window.ClientBounds;
        var (w, h) = NativeWindow.TryGetClientSize(Window.Handle, out var rw, out var rh) ? (rw, rh) : (bounds.Width, bounds.Height);
        if (w <= 0 || h <= 0) return;
        var pp = GraphicsDevice.PresentationParameters;
        if (w != pp.BackBufferWidth || h != pp.BackBufferHeight || w != _graphics.PreferredBackBufferWidth || h != _graphics.PreferredBackBufferHeight)
        {
            _applyingSize = true;
            _graphics.PreferredBackBufferWidth = w;
            _graphics.PreferredBackBufferHeight = h;
            _graphics.ApplyChanges();
            _applyingSize = false;
            if (w != bounds.Width || h != bounds.Height)
                Log.Info("[ZorvaneGame] The window is " + w + "x" + h + ", not the " + bounds.Width + "x" + bounds.Height + " asked for: drawing at its size");
        }
        if (!_graphics.IsFullScreen) _windowedSize = new Point(w, h);
        UpdateScreenSize();
    }

    /// <summary>
    /// The saved position is the drawing area's, but a window manager places the frame at a position asked for
    /// before it has framed the window, which puts the drawing area one title bar lower at every launch. Once the
    /// window is framed it is asked again (the framework then allows for the frame); should it still be off, it
    /// is moved by what it is off. Only in the first three seconds, so a window the player moves stays moved.
    /// </summary>
    private void KeepPlacement()
    {
        if (_graphics.IsFullScreen || ++_placeUpdates > 180 || _placeMoves >= 3)
        {
            _placeAt = null;
            if (Log.DebugEnabled) Log.Debug("[ZorvaneGame] Placement no longer kept, the window at " + ClientPosition());
            return;
        }
        // The window manager answers a move some frames later.
        if (_placeUpdates % 30 != 0) return;
        var want = _placeAt!.Value;
        var now = ClientPosition();
        if (now == want) return;
        _placeRequested = _placeMoves++ == 0 ? want : new Point(_placeRequested.X + want.X - now.X, _placeRequested.Y + want.Y - now.Y);
        Window.Position = _placeRequested;
    }

    private void SetFullscreen(bool on)
    {
        if (on == _graphics.IsFullScreen) return;
        Log.Info("[ZorvaneGame] Full screen " + (on ? "on" : "off"));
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
        // What was asked for is not always what the window gets (no window manager): draw at what it got.
        _sizeChecks = 120;
        if (_runtime != null) FollowWindowSize();
        // F11 and the options page agree; runs that keep no placement leave the player's choice alone.
        if (KeepsPlacement && _fullscreenSetting != null) _fullscreenSetting.Value = on ? 1 : 0;
    }

    private bool KeepsPlacement => _options.Window == null && _options.BenchRender == null && _options.ScreenshotAfter == null;

    /// <summary>The game's screen size is the back buffer's (the game refits its camera to it).</summary>
    private void UpdateScreenSize()
    {
        var pp = GraphicsDevice.PresentationParameters;
        _runtime.Screen.SetSize(pp.BackBufferWidth, pp.BackBufferHeight);
    }

    /// <summary>The drawing area's place on the screen: the window system's answer where there is one.</summary>
    private Point ClientPosition() =>
        NativeWindow.TryGetClientPosition(Window.Handle, out var x, out var y) ? new Point(x, y) : Window.Position;

    private void SavePlacement()
    {
        // Sizes given on the command line are for this run only.
        if (!KeepsPlacement) return;
        // A window closed before its placement settled is where it was asked to be, not where it was put meanwhile.
        var pos = _placeAt ?? ClientPosition();
        new WindowPlacement(_windowedSize.X, _windowedSize.Y, _graphics.IsFullScreen ? null : pos.X, _graphics.IsFullScreen ? null : pos.Y, _graphics.IsFullScreen).Save(_prefs);
    }
}
