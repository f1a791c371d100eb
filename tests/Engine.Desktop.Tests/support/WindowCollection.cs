namespace Engine.Desktop.Tests.Support;

/// <summary>Raylib is one process-wide library with one window: its tests run one at a time, on one display.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection : ICollectionFixture<VirtualDisplay>
{
    public const string Name = "Window";
}
