using System.Numerics;

using Ninefold.Game.Scripts.Interface.Battle;
using Ninefold.Platform.Scene;

namespace Ninefold.Game.Scripts.Battle;

/// <summary>The base of everything that stands on a cell of the battle grid.</summary>
public class TileObject : ITileObject
{
    /// <summary>The object's identity; for a hero, the hero's id.</summary>
    public virtual int ID { get; set; }

    /// <summary>The side.</summary>
    public virtual TeamID Team { get; set; }

    /// <summary>The position in grid units; whole at rest, fractional while walking.</summary>
    public virtual Vector2 location { get; set; }

    /// <summary>Never set: no tile object can be walked through.</summary>
    public virtual bool walkable { get; }

    /// <summary>The figure that draws the object.</summary>
    public virtual SceneObject? renderObject { get; set; }

    /// <summary>Not read by any operation: the battle keeps its click state in the controller.</summary>
    public TileObjState mapState { get; set; }

    /// <summary>Reserved; nothing calls it.</summary>
    public virtual void Trigger() => throw new NotImplementedException();
}
