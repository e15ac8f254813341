// The battle screen is opened by name from templates that live beside the other screens.
global using Ninefold.Game.Scripts.Battle;
