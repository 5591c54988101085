using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using Zarnith.Engine.Storage;

namespace Zarnith.Desktop.Hosting;

/// <summary>
/// Window size, fullscreen and vsync as the player's settings say, applied again whenever they change. F11 or
/// Alt+Enter toggles fullscreen (and stores it), and a window resized by hand keeps a matching back buffer.
/// </summary>
internal sealed class DisplayMode
{
    private readonly Game _game;
    private readonly GraphicsDeviceManager _graphics;
    private readonly SettingsStore _settings;
    private DisplaySettings _applied;
    private int _appliedVersion;
    private bool _applying;
    private bool _toggleHeld;
    private int _framesBeforeFullscreen = 10;

    /// <param name="sizeOverride">A window size for this run that the settings' size does not replace at start.</param>
    public DisplayMode(Game game, GraphicsDeviceManager graphics, SettingsStore settings, (int Width, int Height)? sizeOverride)
    {
        _game = game;
        _graphics = graphics;
        _settings = settings;
        var display = settings.Current.Display;
        // The window opens windowed and goes fullscreen a few frames later: made fullscreen before it is shown, it
        // draws into a corner of the screen.
        _applied = (sizeOverride is var (width, height) ? display with { Width = width, Height = height } : display) with { Fullscreen = false };
        _appliedVersion = display.Fullscreen ? -1 : settings.Version;
        graphics.SynchronizeWithVerticalRetrace = _applied.VSync;
        graphics.PreferredBackBufferWidth = _applied.Width;
        graphics.PreferredBackBufferHeight = _applied.Height;
        graphics.HardwareModeSwitch = false; // borderless fullscreen: no mode change, quick to toggle
        game.Window.AllowUserResizing = true;
        game.Window.ClientSizeChanged += OnClientSizeChanged;
    }

    /// <summary>Checks the toggle keys and the settings once per frame; a held key toggles once.</summary>
    public void Update(in KeyboardState keys)
    {
        bool alt = keys.IsKeyDown(Keys.LeftAlt) || keys.IsKeyDown(Keys.RightAlt);
        bool pressed = keys.IsKeyDown(Keys.F11) || (alt && keys.IsKeyDown(Keys.Enter));
        if (pressed && !_toggleHeld && _game.IsActive) ToggleFullScreen();
        _toggleHeld = pressed;
        if (_framesBeforeFullscreen > 0) _framesBeforeFullscreen--;
        else if (_settings.Version != _appliedVersion) Apply(_settings.Current.Display);
    }

    public void ToggleFullScreen()
    {
        var current = _settings.Current;
        _settings.Update(current with { Display = current.Display with { Fullscreen = !_graphics.IsFullScreen } });
    }

    private void Apply(DisplaySettings wanted)
    {
        _appliedVersion = _settings.Version;
        bool resized = wanted.Width != _applied.Width || wanted.Height != _applied.Height;
        _applying = true;
        try
        {
            // Size and vsync are changed in a window, never on the fullscreen back buffer; a window back from
            // fullscreen takes the size of the settings again.
            bool vsync = wanted.VSync != _graphics.SynchronizeWithVerticalRetrace;
            bool leaving = _graphics.IsFullScreen && (!wanted.Fullscreen || vsync);
            if (leaving) _graphics.ToggleFullScreen();
            if (leaving || resized || vsync)
            {
                _graphics.SynchronizeWithVerticalRetrace = wanted.VSync;
                _graphics.PreferredBackBufferWidth = wanted.Width;
                _graphics.PreferredBackBufferHeight = wanted.Height;
                _graphics.ApplyChanges();
            }
            if (wanted.Fullscreen && !_graphics.IsFullScreen) _graphics.ToggleFullScreen();
        }
        finally
        {
            _applying = false;
        }
        _applied = wanted;
    }

    private void OnClientSizeChanged(object? sender, EventArgs e)
    {
        if (_applying || _graphics.IsFullScreen) return;
        var bounds = _game.Window.ClientBounds;
        if (bounds.Width <= 0 || bounds.Height <= 0) return; // minimised
        if (bounds.Width == _graphics.PreferredBackBufferWidth && bounds.Height == _graphics.PreferredBackBufferHeight) return;
        _applying = true;
        try
        {
            _graphics.PreferredBackBufferWidth = bounds.Width;
            _graphics.PreferredBackBufferHeight = bounds.Height;
            _graphics.ApplyChanges();
        }
        finally
        {
            _applying = false;
        }
    }
}
