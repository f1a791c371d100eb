using System.Globalization;
using System.Numerics;
using Engine;

/// <summary>
/// The level's heads-up display: which level this is, a progress bar of the items counted out
/// of the items in the level, and the banner of a completed level with its total. Texts change
/// only when what they show changes, so a steady frame builds no strings.
/// </summary>
public sealed class LevelHud : Behaviour
{
    public Text counter = null!;
    public RectTransform progressFill = null!;
    public Text progressText = null!;
    public GameObject banner = null!;
    public Text bannerTitle = null!;
    public Text bannerTotal = null!;
    public int itemCount;

    private int _shownCount = -1;

    private static readonly TextCache<(int Counted, int Of)> Counts =
        new(k => k.Counted.ToString(CultureInfo.InvariantCulture) + " / " + k.Of.ToString(CultureInfo.InvariantCulture));
    private static readonly TextCache<int> Titles = new(level => $"Level {level.ToString(CultureInfo.InvariantCulture)} complete");
    private static readonly TextCache<decimal> Totals = new(total => "Total " + total.ToString("0.##", CultureInfo.InvariantCulture));

    /// <summary>Items counted as the bar shows them now.</summary>
    public int ShownCount => _shownCount;

    protected override void LateUpdate() => ShowProgress(Gamer.hitCount);

    public void ShowProgress(int counted)
    {
        counted = Math.Clamp(counted, 0, itemCount);
        if (counted == _shownCount) return;
        _shownCount = counted;
        var share = itemCount == 0 ? 1f : (float)counted / itemCount;
        progressFill.AnchorMax = new Vector2(share, 1);
        progressText.Content = Counts[(counted, itemCount)];
    }

    /// <summary>"Level N complete" and the level's total; the banner pops in.</summary>
    public void ShowComplete(int level, decimal total)
    {
        bannerTitle.Content = Titles[level];
        bannerTotal.Content = Totals[total];
        banner.SetActive(true);
        banner.Transform.LocalScale = Vector3.One;
        banner.Transform.TweenScaleFrom(new Vector3(0.4f), 0.35f).SetEase(Ease.OutBack);
    }

    /// <summary>Builds the display on the canvas; the banner is hidden until the level is complete.</summary>
    public static LevelHud Build(Transform canvas, int level, string title, int itemCount)
    {
        var ink = new Color(0.16f, 0.2f, 0.27f);
        var top = UiParts.Rect("hud", canvas, new Vector2(0.5f, 1f), new Vector2(520, 150), new Vector2(0, -85));
        var counter = UiParts.Label("level", top.Transform, $"Level {level.ToString(CultureInfo.InvariantCulture)}", 40, ink, new Vector2(0.5f, 0.82f), new Vector2(500, 50));
        UiParts.Label("title", top.Transform, title, 24, new Color(0.35f, 0.4f, 0.48f), new Vector2(0.5f, 0.52f), new Vector2(500, 36));

        var bar = UiParts.Rect("progress", top.Transform, new Vector2(0.5f, 0.2f), new Vector2(300, 16), new Vector2(-30, 0));
        bar.GameObject.AddComponent<Image>().Color = new Color(0.16f, 0.2f, 0.27f, 0.14f);
        var fill = UiParts.Rect("fill", bar.Transform, Vector2.Zero, Vector2.Zero);
        fill.AnchorMax = new Vector2(0, 1);
        fill.Pivot = Vector2.Zero;
        fill.AnchoredPosition = Vector2.Zero;
        fill.GameObject.AddComponent<Image>().Color = new Color(0.98f, 0.6f, 0.18f);
        var progressText = UiParts.Label("count", top.Transform, "", 22, ink, new Vector2(0.5f, 0.2f), new Vector2(90, 30), new Vector2(175, 0));

        var banner = UiParts.Rect("complete", canvas, new Vector2(0.5f, 0.62f), new Vector2(440, 150));
        banner.GameObject.AddComponent<Image>().Color = new Color(1f, 1f, 1f, 0.92f);
        var bannerTitle = UiParts.Label("title", banner.Transform, "", 40, ink, new Vector2(0.5f, 0.68f), new Vector2(420, 56));
        var bannerTotal = UiParts.Label("total", banner.Transform, "", 30, new Color(0.85f, 0.42f, 0.05f), new Vector2(0.5f, 0.3f), new Vector2(420, 44));
        banner.GameObject.SetActive(false);

        var hud = top.GameObject.AddComponent<LevelHud>();
        hud.counter = counter;
        hud.progressFill = fill;
        hud.progressText = progressText;
        hud.banner = banner.GameObject;
        hud.bannerTitle = bannerTitle;
        hud.bannerTotal = bannerTotal;
        hud.itemCount = itemCount;
        hud.ShowProgress(0);
        return hud;
    }
}
