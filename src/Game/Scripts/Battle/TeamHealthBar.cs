using System.Globalization;

using Ninefold.Platform.Scene;
using Ninefold.Platform.Widgets;

namespace Ninefold.Game.Scripts.Battle;

/// <summary>
/// A side's health bar in the battle screen's header: the side's total health against its heroes' full health (the
/// share the turn limit decides by), as the length of "Track/Fill" and as "Track/Value" ("230 / 300"). It reads the
/// open battle's field each frame, so every health change the server sends moves it.
/// </summary>
public sealed class TeamHealthBar : Component
{
    /// <summary>The bar shows the local player's side; otherwise the opponent's.</summary>
    public bool ownSide;

    private int _shownHealth = -1;
    private int _shownTotal = -1;

    /// <summary>The side's health left and its full health, summed over its heroes on <paramref name="grid"/>.</summary>
    public static (int Health, int Total) Sum(Map grid, TeamID team)
    {
        var health = 0;
        var total = 0;
        if (grid.units.TryGetValue(team, out var heroes))
        {
            foreach (var fieldHero in heroes)
            {
                if (fieldHero.hero is { } hero)
                {
                    health += Math.Max(0, hero.Stats.health);
                    total += hero.FullHealth;
                }
            }
        }

        return (health, total);
    }

    /// <summary>Shows the side's sums when they have changed.</summary>
    protected override void Update()
    {
        if (BattleManager.Instance is not { battleMap: { } grid } battle)
        {
            return;
        }

        var team = ownSide ? battle.myTeam : Opponent(battle.myTeam);
        var (health, total) = Sum(grid, team);
        if (health == _shownHealth && total == _shownTotal)
        {
            return;
        }

        (_shownHealth, _shownTotal) = (health, total);
        var fraction = total > 0 ? Math.Clamp(health / (float)total, 0f, 1f) : 0f;
        if (SceneObject.Find("Track/Fill") is { Rect: { } rect } fill)
        {
            rect.AnchorMax = rect.AnchorMax with { X = fraction };
            fill.SetActive(fraction > 0f);
        }

        if (SceneObject.Find("Track/Value")?.GetComponent<TextLabel>() is { } value)
        {
            value.Text = health.ToString(CultureInfo.InvariantCulture) + " / " + total.ToString(CultureInfo.InvariantCulture);
        }
    }

    private static TeamID Opponent(TeamID team) => team == TeamID.RED ? TeamID.BLUE : TeamID.RED;
}
