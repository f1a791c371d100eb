namespace Game.Tests;

/// <summary>Tests that touch the engine's, the SDK's or the game's statics (the engine's log among
/// them) run one at a time. Beside them run only tests that touch no statics: pure functions and
/// games in child processes.</summary>
[CollectionDefinition(Name)]
public sealed class GameCollection
{
    public const string Name = "game statics";
}

/// <summary>Runs of the built game in child processes, one at a time: the window test's software
/// rendering takes several cores for its 20 s runs, and beside the other games, in the suite's first
/// seconds, it slowed the tests of every other project running then.</summary>
[CollectionDefinition(Name)]
public sealed class BuiltGameCollection
{
    public const string Name = "built game";
}
