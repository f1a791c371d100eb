using VesperGM;

namespace VesperGames;

/// <summary>The lifecycle controller a game places in its first scene; all behaviour is the base's.</summary>
public class VesGmController : VesGmControllerBase
{
    protected override void OnAwake() => base.OnAwake();

    protected override void OnApplicationPause(bool pauseStatus) => base.OnApplicationPause(pauseStatus);

    protected override void OnApplicationFocus(bool hasFocus) => base.OnApplicationFocus(hasFocus);

    protected override void OnQualitySettingsApplied(int qualitySetting) => base.OnQualitySettingsApplied(qualitySetting);
}
