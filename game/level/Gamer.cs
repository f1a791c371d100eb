using System.Numerics;
using Engine;
using VesperGM;

/// <summary>
/// The level controller: brings the items in, turns taps into hops or shakes, counts finished
/// items, reports the level's progress and moves on to the next level.
/// </summary>
public sealed class Gamer : Behaviour
{
    private static readonly Vector3 ShakeStrength = new(0, 10, 0);

    /// <summary>The escalators are running; items advance only while it is true.</summary>
    public static bool isMoving = true;

    /// <summary>Items of this level that have finished (landed in a box or been thrown off).</summary>
    public static int hitCount;

    public ParticleSystem? confetti;
    public ParticleSystem? moveParticle;
    public ParticleSystem? failParticle;
    public GameObject? hand;
    public GameObject escalator1 = null!;
    public GameObject escalator2 = null!;
    public List<GameObject> items = new();
    public List<GameObject> itemsForCheck = new();

    // What the player sees and hears around the flow; each may be absent in a bare scene.
    public int levelNumber;
    public LevelSounds? sounds;
    public LevelHud? hud;
    public LevelHint? hint;
    public PauseMenu? pause;

    private GameObject? touchedItem;
    private GameObject? acrossItem;
    private int totalLevelCount = 3;
    private float nextLevelDuration = 3.0f;
    private float replayDuration = 2.0f;
    private float timePassed;
    private bool isEmpty = true;
    private bool isNext;
    // Kept on the level's object and switched on when due, so a tap or a completion costs no memory.
    private Timer hopTimer = null!;
    private Timer nextLevelTimer = null!;

    // The hop under way (one at a time: taps wait while the escalators stand) and the callbacks
    // of its steps, made once: a tap, a hop or a refused hop builds no delegates.
    private Transform? _hopping;
    private Item? _hopItem;
    private GameObject? _hopTouched;
    private Action _hop = null!, _hopAcross = null!, _hopDown = null!, _hopLanded = null!, _shakeOver = null!, _nextLevel = null!;

    private static Gamer? _playing;
    private double _startedAt;

    /// <summary>A level has been in play for a second and is not complete: the picture shows its
    /// display (heading, progress, count) and both boxes, not a banner or a change of scene.</summary>
    internal static bool InPlay => _playing is { isNext: false } level && Time.Elapsed - level._startedAt >= 1;

    internal static void ResetShared()
    {
        isMoving = true;
        hitCount = 0;
        _playing = null;
    }

    protected override void Start()
    {
        _hop = Hop;
        _hopAcross = HopAcross;
        _hopDown = HopDown;
        _hopLanded = HopLanded;
        _shakeOver = ShakeOver;
        _nextLevel = LoadNextLevel;
        hopTimer = Timer.keptTimer(GameObject, _hop);
        nextLevelTimer = Timer.keptTimer(GameObject, _nextLevel);
        VesGm.PlayerProgress?.StartProgress();
        _playing = this;
        _startedAt = Time.Elapsed;
        isMoving = true;
        hitCount = 0;
        Animator(escalator1)?.Play("escalator_up");
        Animator(escalator2)?.Play("escalator_down");

        var n = items.Count;
        var h = n / 2;
        for (var j = 0; j < n; j++)
        {
            var item = items[j];
            var firstHalf = j < h;
            var delay = firstHalf ? 2f * j : 3f * (j - h);
            var growth = firstHalf ? 0.3f : 0.4f;
            Timer.startTimer(item, delay, 0, () => Appear(item, growth));
        }
    }

    protected override void OnDestroy()
    {
        if (_playing == this) _playing = null;
    }

    private static void Appear(GameObject item, float growth)
    {
        var it = item.GetComponent<Item>();
        if (it is null) return;
        item.Transform.LocalScale = Vector3.Zero;
        item.Transform.TweenScale(it.initScale, growth).SetEase(Ease.OutBack);
        it.isEnd = false;
    }

    protected override void Update()
    {
        if (hitCount == items.Count && !isNext)
        {
            isNext = true;
            NextLevel();
        }

        if (!Input.GetMouseButtonDown(0)) return;
        if (pause is { IsPaused: true }) return;
        // A tap during a hop or a shake would re-target the running hop; it waits for the escalators instead.
        if (!isMoving) return;

        var camera = Camera.Main;
        if (camera is null) return;
        if (!Physics.Raycast(camera.ScreenPointToRay(Input.MousePosition), out var hit))
        {
            touchedItem = null;
            return;
        }
        // Only a riding item can hop: escalators, boxes and items that have finished are not taps.
        var item = hit.GameObject.GetComponent<Item>();
        if (item is null || item.isEnd) return;
        touchedItem = hit.GameObject;
        Acknowledge(hit.GameObject);

        isEmpty = true;
        timePassed = StepPhase();
        // A second tap before the hop re-targets it: one timer, restarted, so the newly touched item
        // never hops twice at the same escalator step (which flies it off the escalators).
        hopTimer.restartTimer(1 - timePassed);
    }

    /// <summary>The tap is seen at once, although the hop waits for the escalators' step.</summary>
    private void Acknowledge(GameObject item)
    {
        Glow.On(item, Glow.Tapped, 0.35f);
        sounds?.Play(LevelSound.Click);
    }

    /// <summary>The escalators' phase: how far their animation is into its step. A tap's hop comes 1 minus this later.</summary>
    internal float StepPhase()
    {
        var state = Animator(escalator1)?.GetCurrentAnimatorStateInfo(0);
        return state is { } s && s.Length > 0 ? s.NormalizedTime % s.Length : 0;
    }

    private void Hop()
    {
        var touched = touchedItem;
        if (touched is null || touched.IsDestroyed) return;
        // It may have reached its end while the hop waited; hopping it then would lift it out of its box.
        if (touched.GetComponent<Item>() is not { isEnd: false }) return;
        SetEscalatorsRunning(false);

        itemsForCheck.Remove(touched);
        foreach (var other in itemsForCheck)
        {
            if (MathF.Abs(touched.Transform.Position.Z - other.Transform.Position.Z) < 0.5f)
            {
                isEmpty = false;
                acrossItem = other;
            }
        }

        if (isEmpty)
        {
            var item = touched.GetComponent<Item>()!;
            item.direction = -item.direction;
            sounds?.Play(LevelSound.Hop);
            hint?.Dismiss();
            var t = touched.Transform;
            _hopping = t;
            _hopItem = item;
            _hopTouched = touched;
            t.TweenMoveY(t.Position.Y + 2, 0.25f).OnComplete(_hopAcross);
            return;
        }

        var across = acrossItem!;
        sounds?.Play(LevelSound.Reject);
        Glow.On(across, Glow.Blocker, 0.6f);
        _hopTouched = touched;
        touched.Transform.TweenShakeRotation(0.4f, ShakeStrength, 10, 0, false);
        across.Transform.TweenShakeRotation(0.4f, ShakeStrength, 10, 0, false).OnComplete(_shakeOver);
    }

    private void HopAcross()
    {
        var t = _hopping!;
        t.TweenMoveX(t.Position.X + _hopItem!.direction * -2.6f, 0.25f).OnComplete(_hopDown);
    }

    private void HopDown()
    {
        var t = _hopping!;
        t.TweenMoveY(t.Position.Y - 2, 0.25f).OnComplete(_hopLanded);
    }

    private void HopLanded()
    {
        if (moveParticle is not null)
        {
            moveParticle.Transform.Position = _hopping!.Position + new Vector3(0, 0.1f, 0);
            moveParticle.Play();
        }
        SetEscalatorsRunning(true);
        itemsForCheck.Add(_hopTouched!);
    }

    private void ShakeOver()
    {
        SetEscalatorsRunning(true);
        itemsForCheck.Add(_hopTouched!);
    }

    private void SetEscalatorsRunning(bool running)
    {
        if (Animator(escalator1) is { } a) a.Enabled = running;
        if (Animator(escalator2) is { } b) b.Enabled = running;
        isMoving = running;
    }

    private void NextLevel()
    {
        VesGm.PlayerProgress?.StopProgress(1);
        confetti?.Play();
        sounds?.Play(LevelSound.Complete);
        hud?.ShowComplete(levelNumber, LandedTotal());
        nextLevelTimer.restartTimer(nextLevelDuration);
    }

    private void LoadNextLevel()
    {
        if (!Prefs.HasKey("firstCompleted"))
        {
            VesEngineAnalyticsController.ReportFirstLevelCompleted();
            Prefs.SetInt("firstCompleted", 1);
        }
        var current = Prefs.GetInt("currentLevel");
        Prefs.SetInt("currentLevel", current == totalLevelCount ? 1 : current + 1);
        SceneManager.LoadScene(Prefs.GetInt("currentLevel"));
    }

    /// <summary>The prices of the items that landed in their boxes, added up; a price that is not a number counts nothing.</summary>
    internal decimal LandedTotal()
    {
        var total = 0m;
        foreach (var go in items)
            if (go.GetComponent<Item>() is { landed: true } item) total += item.PriceValue;
        return total;
    }

    /// <summary>Loads the current level again after a pause; for scenes that offer a replay.</summary>
    private void Replay() =>
        Timer.startTimer(GameObject, replayDuration, 0, () => SceneManager.LoadScene(Prefs.GetInt("currentLevel")));

    /// <summary>Drags the touched object with the pointer's movement axes.</summary>
    private void Movement()
    {
        if (touchedItem is null) return;
        var dt = Time.DeltaTime;
        touchedItem.Transform.Translate(new Vector3(Input.GetAxis("Mouse X") * dt * 60, 0, Input.GetAxis("Mouse Y") * dt * 60));
    }

    /// <summary>A desktop aid: arrow keys change level, space toggles the hand that follows the pointer.</summary>
    private void PCBuildArrange()
    {
        if (Input.GetKeyDown(Key.Right))
        {
            var current = Prefs.GetInt("currentLevel");
            Prefs.SetInt("currentLevel", current == totalLevelCount ? 1 : current + 1);
            SceneManager.LoadScene(Prefs.GetInt("currentLevel"));
        }
        else if (Input.GetKeyDown(Key.Left))
        {
            var current = Prefs.GetInt("currentLevel");
            Prefs.SetInt("currentLevel", current == 1 ? totalLevelCount : current - 1);
            SceneManager.LoadScene(Prefs.GetInt("currentLevel"));
        }
        else if (Input.GetKeyDown(Key.Space) && hand is not null)
        {
            hand.SetActive(!hand.ActiveSelf);
        }
        if (hand is not null)
            hand.Transform.Position = new Vector3(Input.MousePosition.X, Input.MousePosition.Y, -1);
    }

    private static Animator? Animator(GameObject? go) => go?.GetComponent<Animator>();
}
