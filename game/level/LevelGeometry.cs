using System.Numerics;
using Engine;

/// <summary>Where things stand in a level, derived from its description.</summary>
public sealed class LevelGeometry
{
    public const float ItemSize = 0.6f;
    public const float StepSpacing = 0.7f;

    public LevelGeometry(LevelDescription level)
    {
        Level = level;
        var e = level.Escalators;
        Slope = (e.Top.X - e.Bottom.X) / (e.Top.Y - e.Bottom.Y);
    }

    public LevelDescription Level { get; }

    /// <summary>Rise in y per unit of z along the escalators.</summary>
    public float Slope { get; }

    public float XOf(Side escalator) => escalator == Side.Up ? Level.Escalators.UpX : Level.Escalators.DownX;

    /// <summary>The height of an item's centre riding at depth <paramref name="z"/>.</summary>
    public float RideY(float z) => Level.Escalators.Bottom.X + (z - Level.Escalators.Bottom.Y) * Slope;

    /// <summary>Where an item appears: the bottom of the up escalator or the top of the down one.</summary>
    public Vector3 StartOf(Side escalator)
    {
        var e = Level.Escalators;
        var z = escalator == Side.Up ? e.Bottom.Y + 0.6f : e.Top.Y - 0.6f;
        return new Vector3(XOf(escalator), RideY(z), z);
    }

    /// <summary>The end of each escalator, where its "finish" object waits.</summary>
    public Vector3 FinishOf(Side escalator)
    {
        var e = Level.Escalators;
        var z = escalator == Side.Up ? e.Top.Y + 0.25f : e.Bottom.Y - 0.25f;
        return new Vector3(XOf(escalator), RideY(z), z);
    }

    /// <summary>The tilt of the escalators about x: the forward axis climbs the slope.</summary>
    public Quaternion Tilt => Euler.ToRotation(-MathF.Atan(Slope) * 180f / MathF.PI, 0, 0);

    public float Length
    {
        get
        {
            var e = Level.Escalators;
            return Vector2.Distance(e.Bottom, e.Top);
        }
    }
}
