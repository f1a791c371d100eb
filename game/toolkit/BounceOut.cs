/// <summary>
/// Falls to 1 and bounces: each bounce a parabola below 1 whose width and peak come from a table.
/// The first bounce is the falling half of a full arc, so its width is doubled and progress starts
/// half-way into it.
/// </summary>
public class BounceOut : InterpolationMain
{
    public readonly float[] widths;
    public readonly float[] heights;

    public BounceOut(int bounces)
    {
        if (bounces is < 2 or > 5)
            throw new ArgumentOutOfRangeException(nameof(bounces), bounces, "a bounce curve has from 2 to 5 bounces");
        widths = new float[bounces];
        heights = new float[bounces];
        heights[0] = 1;
        switch (bounces)
        {
            case 2:
                Fill(widths, 0.6f, 0.4f);
                Fill(heights, 1f, 0.33f);
                break;
            case 3:
                Fill(widths, 0.4f, 0.4f, 0.2f);
                Fill(heights, 1f, 0.33f, 0.1f);
                break;
            case 4:
                Fill(widths, 0.34f, 0.34f, 0.2f, 0.15f);
                Fill(heights, 1f, 0.26f, 0.11f, 0.03f);
                break;
            case 5:
                Fill(widths, 0.3f, 0.3f, 0.2f, 0.1f, 0.1f);
                Fill(heights, 1f, 0.45f, 0.3f, 0.15f, 0.06f);
                break;
        }
        widths[0] *= 2;
    }

    private static void Fill(float[] into, params ReadOnlySpan<float> values) => values.CopyTo(into);

    public override float apply(float a)
    {
        a += widths[0] * 0.5f;
        float width = 0, height = 0;
        for (var i = 0; i < widths.Length; i++)
        {
            width = widths[i];
            if (a <= width)
            {
                height = heights[i];
                break;
            }
            a -= width;
        }
        a /= width;
        var z = a * (height * (4 / width));
        return 1 - width * (z - a * z);
    }
}

/// <summary>The point reflection of <see cref="BounceOut"/>: bounces first, then rises to 1.</summary>
public sealed class BounceIn : BounceOut
{
    public BounceIn(int bounce) : base(bounce) { }

    public override float apply(float a) => 1 - base.apply(1 - a);
}
