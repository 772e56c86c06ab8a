namespace Game.Tests.Core;

/// <summary>Tests that drive the engine's static frame time or the static global bus run one at a time.</summary>
[CollectionDefinition(Name)]
public sealed class StaticStateCollection
{
    public const string Name = "core statics";
}
