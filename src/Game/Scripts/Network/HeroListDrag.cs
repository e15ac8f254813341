using System.Numerics;

using Ninefold.Game.Scripts.Models;

namespace Ninefold.Game.Scripts.Network;

/// <summary>Told that a hero card was dropped outside a battle, at a world position.</summary>
public delegate void HeroListDrag(PlayerHero hero, Vector3 mousePos);
