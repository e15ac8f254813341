using System.Globalization;

using Ninefold.Platform.Widgets;

namespace Ninefold.Game.Scripts.Battle;

/// <summary>
/// The battle's countdown: the running turn's number, the turns left before the turn limit when the server says, the
/// seconds left of the preparation or the running turn, shown in whole seconds on the timer label while any are left,
/// and the warning once per countdown when little time is left. A countdown is re-armed for the warning only once it
/// has run out. The server's turn number wins over the clock's own count, so both players and a rejoin see the same.
/// </summary>
public sealed class TurnClock
{
    /// <summary>The seconds left at which the warning plays.</summary>
    public const float WarningSeconds = 3.5f;

    private readonly TextLabel _timer;
    private readonly Action _warn;

    /// <summary>A clock that writes to <paramref name="timer"/> and calls <paramref name="warn"/> for the warning.</summary>
    public TurnClock(TextLabel timer, Action warn)
    {
        _timer = timer;
        _warn = warn;
    }

    /// <summary>The running turn's number: the server's when it sent one, otherwise the turns begun.</summary>
    public int Turn { get; private set; }

    /// <summary>The turns left after the running one before the turn limit decides the battle; none when not told.</summary>
    public int? TurnsLeft { get; private set; }

    /// <summary>Turn changes seen, one per "GST", whatever their numbers; tells one turn's actions from the next's.</summary>
    public int Changes { get; private set; }

    /// <summary>Seconds left in the current countdown; below 0 once it has run out.</summary>
    public float TimeLeft { get; private set; }

    /// <summary>Whether the warning has played in this countdown.</summary>
    public bool WarningPlayed { get; private set; }

    /// <summary>Starts a countdown of <paramref name="seconds"/> without beginning a turn.</summary>
    public void Begin(float seconds) => TimeLeft = seconds;

    /// <summary>
    /// Begins the next turn with a countdown of <paramref name="seconds"/>, numbered <paramref name="turn"/> when the
    /// server gave one and one on from the last otherwise; returns its number.
    /// </summary>
    public int NextTurn(int seconds, int? turn = null, int? turnsLeft = null)
    {
        Turn = turn ?? Turn + 1;
        TurnsLeft = turnsLeft;
        TimeLeft = seconds;
        Changes++;
        return Turn;
    }

    /// <summary>Runs the countdown on by a frame's time.</summary>
    public void Tick(float deltaTime)
    {
        TimeLeft -= deltaTime;
        if (TimeLeft < 0f)
        {
            WarningPlayed = false;
            return;
        }

        // Whole seconds as an integer: the runtime keeps the strings of small numbers, so a frame makes none.
        _timer.Text = ((int)MathF.Round(TimeLeft, MidpointRounding.ToEven)).ToString(CultureInfo.InvariantCulture);
        if (TimeLeft <= WarningSeconds && !WarningPlayed)
        {
            WarningPlayed = true;
            _warn();
        }
    }
}
