using System.Globalization;

using Ninefold.Platform.Widgets;

namespace Ninefold.Game.Scripts.Battle;

/// <summary>
/// The battle's countdown: the turns begun, the seconds left of the preparation or the running turn, shown in whole
/// seconds on the timer label while any are left, and the warning once per countdown when little time is left. A
/// countdown is re-armed for the warning only once it has run out.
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

    /// <summary>Turns begun.</summary>
    public int Turn { get; private set; }

    /// <summary>Seconds left in the current countdown; below 0 once it has run out.</summary>
    public float TimeLeft { get; private set; }

    /// <summary>Whether the warning has played in this countdown.</summary>
    public bool WarningPlayed { get; private set; }

    /// <summary>Starts a countdown of <paramref name="seconds"/> without beginning a turn.</summary>
    public void Begin(float seconds) => TimeLeft = seconds;

    /// <summary>Begins the next turn with a countdown of <paramref name="seconds"/>; returns its number.</summary>
    public int NextTurn(int seconds)
    {
        Turn++;
        TimeLeft = seconds;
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
