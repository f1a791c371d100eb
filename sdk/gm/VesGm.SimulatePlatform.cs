namespace VesperGM;

public partial class VesGm
{
    /// <summary>The platform id reported on platforms other than iOS and Android.</summary>
    public static int SimulatePlatform;
}
