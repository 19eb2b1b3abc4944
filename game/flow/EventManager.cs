namespace Ringleader.Game;

/// <summary>
/// The game-wide events. Handlers run in the order they subscribed; raising an event nobody
/// listens to does nothing. Subscribers remove themselves when they go.
/// </summary>
public static class EventManager
{
    /// <summary>The shared score list, when a level is created.</summary>
    public static Action<List<PlayerUI>>? OnInitPlayersBar { get; internal set; }

    /// <summary>A crowd took in or lost a man.</summary>
    public static Action? OnUpdatePlayersBar { get; internal set; }

    /// <summary>The level is over.</summary>
    public static Action<EndGameStatus>? OnEndGame { get; internal set; }

    /// <summary>Play has started.</summary>
    public static Action? OnStartGame { get; internal set; }

    /// <summary>The player was revived.</summary>
    public static Action? OnRestartGame { get; internal set; }

    /// <summary>The player's kill count, as decimal text.</summary>
    public static Action<string>? OnPlayerKill { get; internal set; }

    /// <summary>Seconds left in the level, once a second.</summary>
    public static Action<int>? OnTimerTick { get; internal set; }

    /// <summary>Drops every handler (a program start).</summary>
    internal static void Reset()
    {
        OnInitPlayersBar = null;
        OnUpdatePlayersBar = null;
        OnEndGame = null;
        OnStartGame = null;
        OnRestartGame = null;
        OnPlayerKill = null;
        OnTimerTick = null;
    }
}
