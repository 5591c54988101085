using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;

namespace Zarnith.Desktop.Hosting;

/// <summary>Window size and fullscreen: F11 or Alt+Enter toggles, and a resized window keeps a matching back buffer.</summary>
internal sealed class DisplayMode
{
    private readonly Game _game;
    private readonly GraphicsDeviceManager _graphics;
    private bool _applying;
    private bool _toggleHeld;

    public DisplayMode(Game game, GraphicsDeviceManager graphics, int width, int height)
    {
        _game = game;
        _graphics = graphics;
        graphics.PreferredBackBufferWidth = width;
        graphics.PreferredBackBufferHeight = height;
        graphics.HardwareModeSwitch = false; // borderless fullscreen: no mode change, quick to toggle
        game.Window.AllowUserResizing = true;
        game.Window.ClientSizeChanged += OnClientSizeChanged;
    }

    /// <summary>Checks the toggle keys once per frame; a held key toggles once.</summary>
    public void Update(in KeyboardState keys)
    {
        bool alt = keys.IsKeyDown(Keys.LeftAlt) || keys.IsKeyDown(Keys.RightAlt);
        bool pressed = keys.IsKeyDown(Keys.F11) || (alt && keys.IsKeyDown(Keys.Enter));
        if (pressed && !_toggleHeld && _game.IsActive) ToggleFullScreen();
        _toggleHeld = pressed;
    }

    public void ToggleFullScreen()
    {
        _applying = true;
        try
        {
            _graphics.ToggleFullScreen();
        }
        finally
        {
            _applying = false;
        }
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
