/*
 * Connects a configured game session to MonoGame's callbacks. The constructor does what needs no
 * graphics device; LoadContent builds the renderers, input, sound and font, then opens the first
 * scene, and UnloadContent takes them down again. Each Update hands keys, back buffer size and
 * elapsed time to the session before running its frame, and Draw renders the world and widgets as
 * that left them. The session's runtime is the state both halves share. FrameStats brackets each
 * half, so its Begin and End calls must stay paired.
 */
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Input;
using Zarnith.Desktop.Audio;
using Zarnith.Desktop.Graphics;
using Zarnith.Desktop.Input;
using Zarnith.Desktop.Launch;
using Zarnith.Desktop.Text;
using Zarnith.Engine.Rendering;
using Zarnith.Engine.UI;
using Color = Microsoft.Xna.Framework.Color;

namespace Zarnith.Desktop.Hosting;

/// <summary>
/// The window: runs the session at the target frame rate on MonoGame's fixed step, draws what the runtime holds,
/// takes the screenshot asked for on the command line, and lists the clickable widgets in the log on F12.
/// </summary>
internal sealed class DesktopGame : Game
{
    private const float MaxFrameSeconds = 0.25f;
    private static readonly Color NoCameraColor = new(18, 20, 28);

    private readonly GameSession _session;
    private readonly LaunchOptions _options;
    private readonly GraphicsDeviceManager _graphics;
    private readonly DisplayMode _display;
    private readonly FrameStats _stats = new();
    /// <summary>
    /// The fields marked null! are filled in LoadContent and must not be used before it has run.
    /// </summary>
    private SpriteBatch _batch = null!;
    private TextureCache _textures = null!;
    private IHostFont _font = null!;
    private WorldRenderer _world = null!;
    private UiRenderer _ui = null!;
    private InputFeeder _input = null!;
    private MonoGameAudioBackend _audio = null!;
    private ScreenSaver _screenSaver = null!;
    /// <summary>
    /// Null once its outcome has been logged.
    /// </summary>
    private Task<CodeWarmUp.Outcome>? _codeWarmUp;
    private int _screenshotsTaken;
    /// <summary>
    /// Measured on the session's Elapsed clock, in seconds.
    /// </summary>
    private double _nextScreenshotAt;

    /// <summary>Opens the window for a session that is already configured.</summary>
    public DesktopGame(GameSession session, LaunchOptions options)
    {
        _session = session;
        _options = options;
        // Started first, so that it compiles in the background while the window and the content
        // load.
        _codeWarmUp = CodeWarmUp.Start(typeof(DesktopGame).Assembly);
        _nextScreenshotAt = options.ScreenshotAfterSeconds;
        _graphics = new GraphicsDeviceManager(this);
        _display = new DisplayMode(this, _graphics, session.Runtime.Settings, options.WindowSizeGiven ? (options.Width, options.Height) : null);
        Window.Title = "Zarnith";
        IsMouseVisible = true;
        ApplyFrameRate();
    }

    private Engine.Logging.EngineLog Log => _session.Runtime.Log;

    protected override void LoadContent()
    {
        _batch = new SpriteBatch(GraphicsDevice);
        _textures = new TextureCache(GraphicsDevice, Log);
        _font = LoadFont();
        _world = new WorldRenderer(_batch, _textures);
        _ui = new UiRenderer(GraphicsDevice, _batch, _textures, _font);
        _input = new InputFeeder(Window, _session.Runtime.Input, _options.Touch, Log);
        _audio = new MonoGameAudioBackend(Log);
        _screenSaver = new ScreenSaver(Log);
        _session.Runtime.Audio.Backend = _audio;
        _session.Runtime.SetService<ITextMeasurer>(new HostTextMeasurer(_font));
        // FrameStats compares this running total between frames, so it must only grow.
        _stats.Loads = () => _textures.Loads + _audio.Loads;
        _session.Runtime.Scenes.SceneLoaded += _ => _stats.SceneLoaded();
        // Runs before the first scene opens, so that its frames find textures and sounds already
        // loaded.
        WarmUp();
        _session.OpenFirstScene();
    }

    /// <summary>Decodes and uploads every texture and sound now, at load, instead of on the frame that first draws
    /// or plays it, where it would stall that frame.</summary>
    private void WarmUp()
    {
        if (_session.Runtime.GetService<SpriteCatalogue>() is { } sprites)
            foreach (var sheet in sprites.Sheets) _textures.Get(sheet);
        foreach (var clip in _session.Runtime.Audio.Clips) _audio.Preload(clip);
    }

    /// <summary>
    /// Order matters: the runtime lets go of the audio backend before that is disposed, and the UI
    /// renderer goes before the font, textures and batch it was built on.
    /// </summary>
    protected override void UnloadContent()
    {
        Log.Info(_stats.Summary(_session.Elapsed));
        // A failed save raises the count too, so this warns only when no screenshot ever came due.
        if (_options.ScreenshotPath is not null && _screenshotsTaken == 0)
            Log.Warning($"No screenshot was saved: the game ended before {_options.ScreenshotAfterSeconds:0.##} s.");
        _input.Dispose();
        _session.Runtime.Audio.Backend = null;
        _audio.Dispose();
        _ui.Dispose();
        (_font as IDisposable)?.Dispose();
        _textures.Dispose();
        _batch.Dispose();
        base.UnloadContent();
    }

    protected override void Update(GameTime gameTime)
    {
        _stats.BeginUpdate();
        var keys = Keyboard.GetState();
        _display.Update(keys);
        _input.Feed(IsActive, keys);
        var viewport = GraphicsDevice.PresentationParameters;
        // Both sizes are set before the session's frame runs, so a resized window is already known
        // to it.
        RenderWorld.Of(_session.Runtime).SetViewportSize(viewport.BackBufferWidth, viewport.BackBufferHeight);
        UiSystem.For(_session.Runtime).SetScreenSize(viewport.BackBufferWidth, viewport.BackBufferHeight);
        // On the fixed step the elapsed time is the step itself, so the cap matters mostly on a
        // variable step: a frame of 0.4 s advances the game by 0.25 s.
        float dt = MathF.Min((float)gameTime.ElapsedGameTime.TotalSeconds, MaxFrameSeconds);
        _session.RunFrame(dt);
        if (_session.Runtime.Input.GetKeyDown(Engine.Input.Key.F12)) UiSystem.For(_session.Runtime).LogWidgets();
        // The frame just run may have changed the target rate, so it is read again after each one.
        ApplyFrameRate();
        _screenSaver.Apply(_session.Runtime.App.SleepTimeout);
        _stats.EndUpdate();
        ReportCodeWarmUp();
        if (_session.QuitRequested) Exit();
        base.Update(gameTime);
    }

    protected override void Draw(GameTime gameTime)
    {
        _stats.BeginDraw();
        var size = GraphicsDevice.PresentationParameters;
        var camera = RenderWorld.Of(_session.Runtime).MainCamera;
        // Without a camera the world renderer draws nothing, but the UI still appears over this
        // plain colour.
        GraphicsDevice.Clear(camera is null ? NoCameraColor : ColorConversion.Opaque(camera.BackgroundColor));
        using (_session.Runtime.Enter())
        {
            _world.Draw(_session.Runtime);
            _ui.Draw(UiSystem.For(_session.Runtime).BuildDrawList(size.BackBufferWidth, size.BackBufferHeight));
        }
        // Comes after the world and the UI and before MonoGame presents the frame, so both are in
        // the picture; its cost counts as draw time.
        TakeScreenshotWhenDue();
        _stats.EndDraw(GraphicsDevice.Metrics.DrawCount);
        base.Draw(gameTime);
    }

    private void ReportCodeWarmUp()
    {
        // Polled once per update, so the game never waits for the task; a failed task counts as
        // completed too.
        if (_codeWarmUp is not { IsCompleted: true } warmUp) return;
        if (warmUp.IsCompletedSuccessfully) Log.Info(warmUp.Result.ToString());
        else Log.Warning($"Compiling ahead stopped early ({warmUp.Exception?.GetBaseException().Message}); the rest compiles on first call.");
        _codeWarmUp = null;
    }

    private void TakeScreenshotWhenDue()
    {
        if (_options.ScreenshotPath is not { } path) return;
        // Without an interval one attempt is made. With one, the next is due that long after the
        // current attempt, so late frames shift the schedule instead of causing a burst.
        if ((_screenshotsTaken > 0 && _options.ScreenshotEverySeconds is null) || _session.Elapsed < _nextScreenshotAt) return;
        // Counted before saving, so a failed write is not tried again on every following frame.
        _screenshotsTaken++;
        if (_options.ScreenshotEverySeconds is { } every)
        {
            _nextScreenshotAt = _session.Elapsed + every;
            // The third shot for shots/a.png goes to shots/a-003.png, so a series does not
            // overwrite itself.
            path = Path.Combine(Path.GetDirectoryName(path) ?? "", $"{Path.GetFileNameWithoutExtension(path)}-{_screenshotsTaken:000}{Path.GetExtension(path)}");
        }
        try
        {
            Screenshot.Save(GraphicsDevice, path);
            Log.Info($"Screenshot saved to {path}.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Cannot save the screenshot to \"{path}\": {e.Message}");
        }
    }

    /// <summary>
    /// A rate of 60 gives a step of 10,000,000 / 60 = 166,666 ticks, about 16.67 ms. Zero or less
    /// switches to a variable step and leaves the old step length unused.
    /// </summary>
    private void ApplyFrameRate()
    {
        int rate = _session.Runtime.App.TargetFrameRate;
        IsFixedTimeStep = rate > 0;
        if (rate > 0)
        {
            var step = TimeSpan.FromTicks(TimeSpan.TicksPerSecond / rate);
            if (TargetElapsedTime != step) TargetElapsedTime = step;
        }
    }

    /// <summary>
    /// Ends with a usable font in each handled case: a missing or unreadable TrueType font is
    /// logged and the bitmap font takes its place. That one needs the graphics device, so call this
    /// no earlier than LoadContent.
    /// </summary>
    private IHostFont LoadFont()
    {
        if (FontFinder.Find() is var (regular, bold))
        {
            try
            {
                var font = new TrueTypeFont(regular, bold);
                Log.Info($"Font: {font.Description}");
                return font;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or InvalidOperationException)
            {
                Log.Warning($"Cannot load the font \"{regular}\" ({e.Message}); using the built-in font.");
            }
        }
        else
        {
            Log.Warning("No TrueType font found on this machine; using the built-in font.");
        }
        return new BitmapFont(GraphicsDevice);
    }
}
