using System.Numerics;
using Engine;

/// <summary>
/// An object riding an escalator. It moves while the escalators run and settles its own fate at
/// the end: into its box at the right end, thrown off at the wrong one. Either way it is counted.
/// </summary>
public sealed class Item : Behaviour
{
    /// <summary>Where an item that reaches the right end is tweened to before it drops into its box.</summary>
    public static readonly Vector3 UpLanding = new(-2.4f, 4f, 13f);
    public static readonly Vector3 DownLanding = new(0f, 1f, 2f);
    private static readonly Vector3 ShakeStrength = new(0, 10, 0);

    /// <summary>The box's punch, (1.3, 1.3, 50) as a share of its rest scale (1, 1, 38.5): a 15 % bounce, not a swell.</summary>
    internal const float BoxBounce = 0.15f;

    /// <summary>Readable on the boxes' orange and blue and on the floor: deep green, warm red.</summary>
    public static readonly Color GainColor = new(0.08f, 0.6f, 0.2f);
    public static readonly Color LossColor = new(0.88f, 0.16f, 0.14f);

    /// <summary>How far a thrown-off item falls after its slide, shrinking as it goes, before it is gone.</summary>
    internal const float FallDepth = 6f;
    internal const float FallSeconds = 0.7f;

    private float speedY = 0.4f;
    private float speedZ = 0.7f;
    private GameObject? upBox;
    private GameObject? downBox;
    // A landing item keeps its collider on while it flies to its box; a second "finish" contact must not count it again.
    private bool _finished;

    /// <summary>+1 rides up (y and z grow), -1 rides down; the level controller negates it on a hop.</summary>
    public int direction = 1;

    /// <summary>True while the item must not move: before it appears and after it reaches an end.</summary>
    public bool isEnd = true;

    public Vector3 initScale;

    public string priceText = "";

    /// <summary>True once the item has landed in its own box.</summary>
    public bool landed;

    private LevelSounds? sounds;

    // The tweens' callbacks, made once per item: a landing or a throw-off builds no delegates.
    private Action _landUp = null!, _landDown = null!, _throwUp = null!, _throwDown = null!;
    private Action _slideAway = null!, _fall = null!, _hide = null!;
    private float _slide;

    private static readonly TextCache<string> Gains = new(price => "+" + price);
    private static readonly TextCache<string> Losses = new(price => "-" + price);

    /// <summary>The price as a number; a text that is not one counts 0.</summary>
    public decimal PriceValue =>
        decimal.TryParse(priceText, System.Globalization.NumberStyles.Number, System.Globalization.CultureInfo.InvariantCulture, out var v) ? v : 0;

    protected override void Start()
    {
        initScale = Transform.LocalScale;
        Transform.LocalScale = Vector3.Zero;
        upBox = GameObject.FindWithTag("upBox");
        downBox = GameObject.FindWithTag("downBox");
        sounds = GameObject.FindObjectOfType<LevelSounds>();
        _landUp = () => Land(upBox);
        _landDown = () => Land(downBox);
        _throwUp = () => Reject(-5);
        _throwDown = () => Reject(5);
        _slideAway = SlideAway;
        _fall = Fall;
        _hide = () => GameObject.SetActive(false);
    }

    protected override void Update()
    {
        if (!Gamer.isMoving || isEnd) return;
        var dt = Time.DeltaTime;
        Transform.Position += new Vector3(0, speedY * dt * direction, speedZ * dt * direction);
    }

    protected override void OnTriggerEnter(Collider other) => OnContact(other.GameObject);

    protected override void OnCollisionEnter(Collision collision) => OnContact(collision.GameObject);

    private void OnContact(GameObject other)
    {
        if (other.Name != "finish" || _finished) return;
        _finished = true;
        Transform.GetChild(0).GameObject.SetActive(false);
        isEnd = true;

        if (other.Tag == Tag)
        {
            if (Tag == "up") Transform.TweenMove(UpLanding, 0.5f).OnComplete(_landUp);
            else if (Tag == "down") Transform.TweenMove(DownLanding, 0.5f).OnComplete(_landDown);
            return;
        }

        var collider = GetComponent<MeshCollider>();
        if (collider is not null) collider.Enabled = false;
        if (other.Tag is "up" or "down") sounds?.Play(LevelSound.Reject);
        if (other.Tag == "up") Transform.TweenShakeRotation(0.4f, ShakeStrength, 10, 0, false).OnComplete(_throwUp);
        else if (other.Tag == "down") Transform.TweenShakeRotation(0.4f, ShakeStrength, 10, 0, false).OnComplete(_throwDown);
    }

    private void Land(GameObject? box)
    {
        landed = true;
        ShowPrice(Gains, GainColor);
        sounds?.Play(LevelSound.Land);
        // A quick squash as it drops in: wider and flatter, springing back to its own shape.
        Transform.TweenPunchScale(new Vector3(0.3f, -0.35f, 0.3f) * initScale.X, 0.3f, 2, 0.5f);
        var body = GetComponent<Rigidbody>();
        if (body is not null)
        {
            body.UseGravity = true;
            body.Constraints = RigidbodyConstraints.None;
        }
        if (box is not null)
        {
            // A punch under way ends at its rest scale first, so punches in a row never grow the box.
            box.Transform.KillTweens(complete: true);
            box.Transform.TweenPunchScale(box.Transform.LocalScale * BoxBounce, 0.4f, 3, 0);
        }
        Gamer.hitCount += 1;
    }

    private void Reject(float slide)
    {
        ShowPrice(Losses, LossColor);
        _slide = slide;
        var y = Transform.Position.Y;
        Transform.TweenMoveY(y + 1, 0.5f).OnComplete(_slideAway);
    }

    private void SlideAway()
    {
        // Then it drops out of view instead of hanging beside the escalators.
        Transform.TweenMoveX(Transform.Position.X + _slide, 1f).OnComplete(_fall);
        Gamer.hitCount += 1;
    }

    private void Fall()
    {
        Transform.TweenScale(Vector3.Zero, FallSeconds).SetEase(Ease.InQuad);
        Transform.TweenMoveY(Transform.Position.Y - FallDepth, FallSeconds).SetEase(Ease.InQuad).OnComplete(_hide);
    }

    /// <summary>The floating label: child 1, whose child 0 animates and whose own child 0 shows the text.</summary>
    private void ShowPrice(TextCache<string> signed, Color color)
    {
        var animated = Transform.GetChild(1).GetChild(0);
        var label = animated.GetChild(0).GameObject.GetComponent<TextLabel>();
        if (label is not null)
        {
            label.Text = signed[priceText];
            label.Color = color;
        }
        animated.GameObject.GetComponent<Animator>()?.Play("floatingtextani_1");
    }
}
