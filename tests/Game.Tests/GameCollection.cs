namespace Game.Tests;

/// <summary>Tests that touch the engine's, the SDK's or the game's statics (the engine's log among
/// them) run one at a time. Beside them run only tests that touch no statics: pure functions and
/// games in child processes.</summary>
[CollectionDefinition(Name)]
public sealed class GameCollection
{
    public const string Name = "game statics";
}
