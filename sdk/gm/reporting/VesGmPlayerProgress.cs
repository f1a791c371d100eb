namespace VesperGM;

/// <summary>Player progress reporting through the level steps.</summary>
public class VesGmPlayerProgress
{
    public VesGmPlayerProgress(bool persistentProgressEnabled) => PersistentProgressEnabled = persistentProgressEnabled;

    public bool PersistentProgressEnabled { get; }
}
