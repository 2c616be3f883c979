namespace Game.Tests;

/// <summary>Tests that seed or draw from the simulation's shared generator run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SharedRandomCollection
{
    public const string Name = "Shared random generator";
}
