using System.Numerics;

/// <summary>Which end an item belongs to, or which escalator it starts on.</summary>
public enum Side { Up, Down }

/// <summary>A level as described in its content file: the escalators, the two boxes and the items in order.</summary>
public sealed record LevelDescription(
    string Title,
    EscalatorLayout Escalators,
    BoxLayout UpBox,
    BoxLayout DownBox,
    IReadOnlyList<ItemDescription> Items);

/// <summary>
/// Two parallel escalators from <see cref="Bottom"/> to <see cref="Top"/> (y and z; items ride
/// along both), the up one at <see cref="UpX"/>, the down one at <see cref="DownX"/>.
/// </summary>
public sealed record EscalatorLayout(float UpX, float DownX, Vector2 Bottom, Vector2 Top, float Width, float StepSeconds);

public sealed record BoxLayout(Vector3 Position, Vector3 Size, Engine.Color Color);

/// <summary>An item: the box it belongs to, the escalator it starts on and the price it shows.</summary>
public sealed record ItemDescription(Side Box, Side Escalator, string Price);
