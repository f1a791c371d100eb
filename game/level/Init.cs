using Engine;
using VesperFacebook;
using VesperGM;

/// <summary>
/// The launcher: waits until the SDK has finished its start-up, then loads the current level;
/// when this version is too old, it stops and shows a button that opens the store page.
/// </summary>
public sealed class Init : Behaviour
{
    public Button updateButton = null!;

    private bool gameIsStoped;

    protected override void Awake()
    {
        updateButton.GameObject.SetActive(false);
        VesGmControllerBase.UpdateRequired += onUpdateRequired;
        updateButton.OnClick.AddListener(StoreUpdate);
        // Without these the first-open event and the social SDK's activation would never happen.
        VesEngineAnalyticsController.Initialize();
        VesFacebookController.Initialize();
    }

    protected override void OnDestroy() => VesGmControllerBase.UpdateRequired -= onUpdateRequired;

    protected override void Start()
    {
        if (!Prefs.HasKey("currentLevel")) Prefs.SetInt("currentLevel", 1);
    }

    protected override void Update()
    {
        if (VesGmControllerBase.IsInitialized && !gameIsStoped)
            SceneManager.LoadScene(Prefs.GetInt("currentLevel"));
    }

    public void onUpdateRequired()
    {
        gameIsStoped = true;
        updateButton.GameObject.SetActive(true);
    }

    public void StoreUpdate() => VesGm.OpenStorePage();
}
