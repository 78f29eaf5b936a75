namespace Tavren.Tests;

/// <summary>Tests that change the game's static holders run one after another, never beside each other.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class StaticStateCollection
{
    public const string Name = "static game state";
}
