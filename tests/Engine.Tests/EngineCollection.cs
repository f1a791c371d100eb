namespace Engine.Tests;

/// <summary>Tests that touch the engine's statics run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class EngineCollection
{
    public const string Name = "engine statics";
}
