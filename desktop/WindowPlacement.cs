using System.Text.Json;
using Raylib_cs;
using Ringleader.Engine;
using Ringleader.Game;

namespace Ringleader.Desktop;

/// <summary>
/// The window's size and full-screen state: the first time, 16:9 and at most four fifths of the
/// screen it opens on; afterwards as the player left it, kept in the store under "window".
/// </summary>
internal sealed class WindowPlacement
{
    public const string StoreKey = "window";
    public const int MinWidth = 480, MinHeight = 270;

    /// <summary>What the store keeps.</summary>
    public sealed class Saved
    {
        public int width;
        public int height;
        public bool fullScreen;
    }

    private int _width, _height;
    private bool _fullScreen;
    private Saved? _written;

    /// <summary>
    /// The window size for a screen of <paramref name="screenWidth"/> by <paramref name="screenHeight"/>
    /// pixels: the saved size when it fits the screen, otherwise 16:9 within four fifths of it
    /// (1280x720 when the screen's size is unknown).
    /// </summary>
    public static (int Width, int Height) Fit(int screenWidth, int screenHeight, Saved? saved)
    {
        if (screenWidth <= 0 || screenHeight <= 0) return (GameWindow.DefaultWidth, GameWindow.DefaultHeight);
        if (saved is { } s && s.width >= MinWidth && s.height >= MinHeight && s.width <= screenWidth && s.height <= screenHeight)
            return (s.width, s.height);
        float w = MathF.Min(screenWidth * 0.8f, screenHeight * 0.8f * 16f / 9f);
        int width = Math.Max(MinWidth, (int)MathF.Floor(w / 16f) * 16);
        int height = Math.Max(MinHeight, width * 9 / 16);
        return (Math.Min(width, screenWidth), Math.Min(height, screenHeight));
    }

    /// <summary>The saved placement, or null when there is none or it cannot be read.</summary>
    public static Saved? Load(KeyValueStore store)
    {
        var text = store.GetString(StoreKey);
        if (string.IsNullOrEmpty(text)) return null;
        try
        {
            return Json.FromJson<Saved>(text);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>Sizes the hidden window for its screen and the store, centres it and shows it.</summary>
    public static WindowPlacement Open(GameSession session)
    {
        var saved = Load(session.World.Store);
        int monitor = Raylib.GetCurrentMonitor();
        int screenWidth = Raylib.GetMonitorWidth(monitor), screenHeight = Raylib.GetMonitorHeight(monitor);
        var (width, height) = Fit(screenWidth, screenHeight, saved);
        Raylib.SetWindowSize(width, height);
        if (screenWidth > 0 && screenHeight > 0)
        {
            var origin = Raylib.GetMonitorPosition(monitor);
            Raylib.SetWindowPosition((int)origin.X + (screenWidth - width) / 2, (int)origin.Y + (screenHeight - height) / 2);
        }
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        var placement = new WindowPlacement { _width = width, _height = height, _written = saved };
        if (saved?.fullScreen == true)
        {
            Raylib.ToggleBorderlessWindowed();
            placement._fullScreen = true;
        }
        return placement;
    }

    /// <summary>Each frame: notes the window's size while it is a window (it is written when it closes).</summary>
    public void Follow(GameSession session)
    {
        if (_fullScreen) return;
        _width = Math.Max(MinWidth, Raylib.GetScreenWidth());
        _height = Math.Max(MinHeight, Raylib.GetScreenHeight());
    }

    /// <summary>F11 switched between the window and the full screen: remembered at once.</summary>
    public void FullScreenChanged(GameSession session)
    {
        _fullScreen = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        Write(session);
    }

    /// <summary>The window closes: its size and state go to the store.</summary>
    public void Close(GameSession session) => Write(session);

    private void Write(GameSession session)
    {
        var now = new Saved { width = _width, height = _height, fullScreen = _fullScreen };
        if (_written is { } w && w.width == now.width && w.height == now.height && w.fullScreen == now.fullScreen) return;
        session.World.Store.SetString(StoreKey, Json.ToJson(now));
        _written = now;
    }
}
