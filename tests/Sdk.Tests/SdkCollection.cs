namespace Sdk.Tests;

/// <summary>Tests that touch the engine's, the SDK's or the game's statics run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SdkCollection
{
    public const string Name = "Sdk statics";
}
