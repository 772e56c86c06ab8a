global using System.Numerics;
global using Engine;
global using Game.Abilities;
global using Game.Battle;
global using Game.Core;
global using Game.Scripting;
global using Game.Shell.Platform;
