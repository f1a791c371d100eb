namespace VesperGM;

/// <summary>Live quality tuning: picks the rendering quality level from measured frame rates.</summary>
public class VesGmLiveTune
{
}
