using System.Numerics;
using Engine;
using VesperGM;

/// <summary>
/// The store prompt for a minimum-version check that fires while a level plays (the first
/// "/initialize" answer came after the game started from stored settings): the launcher and its
/// update button are gone by then, so the same button is shown over the level, kept across level
/// loads, and each click opens the store page. While the launcher is up, its own button answers.
/// </summary>
public sealed class UpdatePrompt : Behaviour
{
    /// <summary>Above the level's interface, pause menu included.</summary>
    public const int SortingOrder = 100;

    private bool _required;

    public Button? Button { get; private set; }

    protected override void Awake() => VesGmControllerBase.UpdateRequired += OnUpdateRequired;

    protected override void OnDestroy() => VesGmControllerBase.UpdateRequired -= OnUpdateRequired;

    private void OnUpdateRequired() => _required = true;

    // Looked at every frame, not only when the check fires: a level load the launcher asked for in
    // the same frame still takes its button away.
    protected override void Update()
    {
        if (_required && Button is null && GameObject.FindObjectOfType<Init>() is null) Show();
    }

    private void Show()
    {
        var canvas = UiParts.Canvas("UpdatePrompt", SortingOrder);
        DontDestroyOnLoad(canvas.GameObject);
        var backdrop = UiParts.Rect("backdrop", canvas.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero);
        backdrop.AnchorMin = Vector2.Zero;
        backdrop.AnchorMax = Vector2.One;
        backdrop.GameObject.AddComponent<Image>().Color = new Color(0.93f, 0.95f, 0.98f, 0.85f);
        UiParts.Label("message", canvas.Transform, "A new version of the game is out", 30, new Color(0.2f, 0.24f, 0.3f),
            new Vector2(0.5f, 0.54f), new Vector2(560, 60));
        Button = StoreButton(canvas.Transform);
        Button.OnClick.AddListener(VesGm.OpenStorePage);
    }

    /// <summary>The update button, as the launcher and the prompt show it.</summary>
    public static Button StoreButton(Transform parent) =>
        UiParts.Button("updateButton", parent, "Update the game", new Color(0.18f, 0.53f, 0.87f), new Vector2(0.5f, 0.4f), new Vector2(320, 84));
}
