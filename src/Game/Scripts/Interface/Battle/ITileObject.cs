using System.Numerics;

using Ninefold.Platform.Scene;

namespace Ninefold.Game.Scripts.Interface.Battle;

/// <summary>Anything that stands on a cell of the battle grid.</summary>
public interface ITileObject
{
    /// <summary>The object's identity; for a hero the id every battle message uses.</summary>
    int ID { get; }

    /// <summary>The side the object belongs to.</summary>
    TeamID Team { get; }

    /// <summary>The position in grid units; fractional while a figure walks.</summary>
    Vector2 location { get; }

    /// <summary>Whether other objects may pass through the object's cell.</summary>
    bool walkable { get; }

    /// <summary>The figure that draws the object.</summary>
    SceneObject? renderObject { get; }

    /// <summary>Reserved for objects that react when something enters their cell.</summary>
    void Trigger();
}
