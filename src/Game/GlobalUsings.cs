global using System.Numerics;
global using Engine;
global using Game.Abilities;
global using Game.Core;
