using System.Numerics;
using Engine;

/// <summary>
/// Escape pauses the level: game time stops (items, escalators, timers and tweens with it) and a
/// small overlay offers to resume or to restart the level. Escape again resumes. Leaving the
/// scene gives the time back, so the next level never starts frozen.
/// </summary>
public sealed class PauseMenu : Behaviour
{
    public GameObject overlay = null!;
    public Button resume = null!;
    public Button restart = null!;

    private float _timeScale = 1f;

    public bool IsPaused { get; private set; }

    protected override void Start()
    {
        resume.OnClick.AddListener(Resume);
        restart.OnClick.AddListener(Restart);
    }

    protected override void Update()
    {
        if (!Input.GetKeyDown(Key.Escape)) return;
        if (IsPaused) Resume();
        else Pause();
    }

    public void Pause()
    {
        if (IsPaused) return;
        IsPaused = true;
        _timeScale = Time.TimeScale;
        Time.TimeScale = 0;
        overlay.SetActive(true);
    }

    public void Resume()
    {
        if (!IsPaused) return;
        IsPaused = false;
        Time.TimeScale = _timeScale;
        overlay.SetActive(false);
    }

    /// <summary>The same level from its start.</summary>
    public void Restart()
    {
        Resume();
        SceneManager.LoadScene(Prefs.GetInt("currentLevel", 1));
    }

    protected override void OnDestroy()
    {
        if (IsPaused) Time.TimeScale = _timeScale;
    }

    public static PauseMenu Build(Transform canvas)
    {
        var overlay = UiParts.Rect("pause", canvas, new Vector2(0.5f, 0.5f), Vector2.Zero);
        overlay.AnchorMin = Vector2.Zero;
        overlay.AnchorMax = Vector2.One;
        overlay.AnchoredPosition = Vector2.Zero;
        overlay.GameObject.AddComponent<Image>().Color = new Color(0.1f, 0.12f, 0.16f, 0.45f);
        var panel = UiParts.Rect("panel", overlay.Transform, new Vector2(0.5f, 0.5f), new Vector2(360, 300));
        panel.GameObject.AddComponent<Image>().Color = new Color(1f, 1f, 1f, 0.96f);
        UiParts.Label("title", panel.Transform, "Paused", 40, new Color(0.16f, 0.2f, 0.27f), new Vector2(0.5f, 0.82f), new Vector2(340, 56));
        var resume = UiParts.Button("resume", panel.Transform, "Resume", new Color(0.18f, 0.53f, 0.87f), new Vector2(0.5f, 0.5f), new Vector2(280, 70));
        var restart = UiParts.Button("restart", panel.Transform, "Restart level", new Color(0.95f, 0.55f, 0.16f), new Vector2(0.5f, 0.2f), new Vector2(280, 70));
        overlay.GameObject.SetActive(false);

        var menu = canvas.GameObject.AddComponent<PauseMenu>();
        menu.overlay = overlay.GameObject;
        menu.resume = resume;
        menu.restart = restart;
        return menu;
    }
}
