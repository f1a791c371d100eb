/// <summary>An easing curve: maps progress 0..1 to eased progress.</summary>
public abstract class InterpolationMain
{
    public abstract float apply(float a);

    public float apply(float start, float end, float a) => start + (end - start) * apply(a);
}

public sealed class Linear : InterpolationMain
{
    public override float apply(float a) => a;
}

/// <summary>Eases in and out: half a cosine wave.</summary>
public sealed class Sine : InterpolationMain
{
    public override float apply(float a) => (float)(1 - Math.Cos(a * Math.PI)) * 0.5f;
}

public sealed class SineIn : InterpolationMain
{
    public override float apply(float a) => (float)(1 - Math.Cos(a * Math.PI / 2));
}

public sealed class SineOut : InterpolationMain
{
    public override float apply(float a) => (float)Math.Sin(a * Math.PI / 2);
}
