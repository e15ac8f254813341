// The enumerations, message vocabulary and content records both sides agree on are used throughout the game.
global using Ninefold.Rules;
global using Ninefold.Rules.Content;
global using Ninefold.Rules.Geometry;
global using Ninefold.Rules.Messages;
