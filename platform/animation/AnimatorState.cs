namespace Engine;

/// <summary>
/// A named state of an animator: a clip of <see cref="Length"/> seconds that plays once or loops.
/// <see cref="Sample"/>, when set, poses the scene for a point of the clip (0 at its start,
/// 1 at its end) each frame the state plays: that is where content moves its parts.
/// </summary>
public sealed class AnimatorState
{
    internal AnimatorState(string name, float length, bool loop, Action<float>? sample)
    {
        Name = name;
        Length = length;
        Loop = loop;
        Sample = sample;
    }

    public string Name { get; }

    /// <summary>Seconds of one run through the clip at speed 1.</summary>
    public float Length { get; }

    public bool Loop { get; }

    public Action<float>? Sample { get; set; }

    /// <summary>The point of the clip for a normalised time: its fraction when looping, else held at the end.</summary>
    public float ClipPoint(float normalizedTime)
    {
        if (!Loop) return Math.Clamp(normalizedTime, 0f, 1f);
        var point = normalizedTime - MathF.Floor(normalizedTime);
        return point >= 1f ? 0f : point;
    }
}

/// <summary>What layer 0 of an animator is playing now.</summary>
public readonly record struct AnimatorStateInfo(string Name, float NormalizedTime, float Length, bool Loop)
{
    /// <summary>Whether this is the state with that name.</summary>
    public bool IsName(string name) => Name == name;
}
