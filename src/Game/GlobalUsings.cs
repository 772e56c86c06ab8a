global using System.Numerics;
global using Engine;
global using Game.Abilities;
global using Game.Assets.Config;
global using Game.Battle;
global using Game.Interface;
