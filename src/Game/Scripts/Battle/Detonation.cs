using System.Collections;
using System.Numerics;

using Ninefold.Platform.Diagnostics;

namespace Ninefold.Game.Scripts.Battle;

/// <summary>Shows one double-size effect on the target cell when the strike area holds it.</summary>
public sealed class Detonation : Spell
{
    /// <summary>World x of grid column 0.</summary>
    public float x_offset_fixed = -7.35f;

    /// <summary>World y of grid row 0.</summary>
    public float y_offset_fixed = -2.45f;

    /// <summary>World units per grid column.</summary>
    public float x_offset_multi = 1.85f;

    /// <summary>World units per grid row.</summary>
    public float y_offset_multi = 1.5f;

    /// <inheritdoc />
    public override bool Cast(Vector2 location, List<Tile> targetCells)
    {
        foreach (var cell in targetCells)
        {
            if (cell.coordinate.X == location.X && cell.coordinate.Y == location.Y)
            {
                var position = new Vector3((location.X * x_offset_multi) + x_offset_fixed, (location.Y * y_offset_multi) + y_offset_fixed, 5f);
                if (MakeEffect(position) is { } effect)
                {
                    effect.Transform.LocalScale *= 2f;
                }
            }
        }

        Log.Debug("Detonation::Cast");
        return true;
    }

    /// <inheritdoc />
    public override IEnumerator SpellAnimation() => throw new NotImplementedException();
}
