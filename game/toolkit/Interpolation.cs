/// <summary>Shared curve instances, ready before first use.</summary>
public static class Interpolation
{
    public static InterpolationMain bounceOut = new BounceOut(3);
    public static InterpolationMain bounceIn = new BounceIn(3);
    public static InterpolationMain linear = new Linear();
    public static InterpolationMain sine = new Sine();
    public static InterpolationMain sineIn = new SineIn();
    public static InterpolationMain sineOut = new SineOut();

    /// <summary>
    /// The fields are public and assignable, so this replaces whatever they hold with new curves,
    /// built with the initialisers' arguments. A reference taken earlier keeps its old instance;
    /// keep both lists in step.
    /// </summary>
    internal static void Reset()
    {
        bounceOut = new BounceOut(3);
        bounceIn = new BounceIn(3);
        linear = new Linear();
        sine = new Sine();
        sineIn = new SineIn();
        sineOut = new SineOut();
    }
}
