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

    /// <param name="sizeOverride">A window size for this run that the settings' size does not replace at start.</param>
    public DisplayMode(Game game, GraphicsDeviceManager graphics, SettingsStore settings, (int Width, int Height)? sizeOverride)
    {
        _game = game;
        _graphics = graphics;
        _settings = settings;
        var display = settings.Current.Display;
        _applied = sizeOverride is var (width, height) ? display with { Width = width, Height = height } : display;
        _appliedVersion = settings.Version;
        graphics.PreferredBackBufferWidth = _applied.Width;
        graphics.PreferredBackBufferHeight = _applied.Height;
        graphics.SynchronizeWithVerticalRetrace = _applied.VSync;
        graphics.IsFullScreen = _applied.Fullscreen;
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
        if (_settings.Version != _appliedVersion) Apply(_settings.Current.Display);
    }

    public void ToggleFullScreen()
    {
        var current = _settings.Current;
        _settings.Update(current with { Display = current.Display with { Fullscreen = !_graphics.IsFullScreen } });
    }

    private void Apply(DisplaySettings wanted)
    {
        _appliedVersion = _settings.Version;
        if (wanted.Fullscreen == _applied.Fullscreen && wanted.VSync == _applied.VSync
            && wanted.Width == _applied.Width && wanted.Height == _applied.Height) return;
        _applying = true;
        try
        {
            _graphics.SynchronizeWithVerticalRetrace = wanted.VSync;
            if (wanted.Fullscreen != _graphics.IsFullScreen) _graphics.ToggleFullScreen();
            if (!wanted.Fullscreen && (wanted.Width != _applied.Width || wanted.Height != _applied.Height || wanted.Fullscreen != _applied.Fullscreen))
            {
                _graphics.PreferredBackBufferWidth = wanted.Width;
                _graphics.PreferredBackBufferHeight = wanted.Height;
            }
            _graphics.ApplyChanges();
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
