/*
 * Turns a level description into live objects and returns the Gamer that runs them. Build makes
 * the LevelGeometry first, since escalators, finish triggers and items take their places and slope
 * from it, and then hands the finished objects to the Gamer's fields. The behaviours find much of
 * this by name, tag and child order: Item looks up its boxes by tag, compares its own tag with
 * that of a "finish" object, and reaches its cap and label as children 0 and 1. A change to such a
 * string or order must be made on both sides.
 */
using System.Numerics;
using Engine;

/// <summary>Builds a level's scene from its description: camera, escalators, boxes, ends, items and the level controller.</summary>
public static class LevelScene
{
    /// <summary>The box's depth scale; its punch of 50 in depth springs it as much as 1.3 does across.</summary>
    public const float BoxDepthScale = 50f / 1.3f;

    public static Gamer Build(LevelDescription level, int number = 0)
    {
        var geometry = new LevelGeometry(level);
        var camera = SceneParts.MainCamera(geometry);
        var fit = camera.GameObject.AddComponent<CameraFit>();
        fit.camera = camera;
        fit.portraitFieldOfView = camera.FieldOfView;
        var e = level.Escalators;
        var midX = (e.UpX + e.DownX) / 2;
        SceneParts.Cube("floor", new Vector3(midX, -0.15f, (e.Bottom.Y + e.Top.Y) / 2), new Vector3(9f, 1f, 18f),
            new Color(0.86f, 0.89f, 0.93f), shape: MeshShape.Plane);

        var up = Escalator("escalator1", geometry, Side.Up, "escalator_up");
        var down = Escalator("escalator2", geometry, Side.Down, "escalator_down");
        Box("upBox", level.UpBox);
        Box("downBox", level.DownBox);
        Finish(geometry, Side.Up);
        Finish(geometry, Side.Down);

        // Gamer.Start plays the escalators' animations and schedules the items, so both must be
        // assigned before it runs.
        var gamer = new GameObject("Gamer").AddComponent<Gamer>();
        gamer.escalator1 = up;
        gamer.escalator2 = down;
        // List order sets the timing: Gamer.Start releases the first half 2 seconds apart and the
        // rest 3 seconds apart, both from zero. Five items appear at 0, 2, 0, 3 and 6 seconds.
        for (var i = 0; i < level.Items.Count; i++)
        {
            var item = ItemObject(i, level.Items[i], geometry, level);
            gamer.items.Add(item);
            // The two lists differ in use: the count of items decides when the level is complete,
            // while itemsForCheck loses the tapped item during its hop so that it cannot block
            // itself.
            gamer.itemsForCheck.Add(item);
        }
        gamer.confetti = Particles("confetti", new Vector3((level.Escalators.UpX + level.Escalators.DownX) / 2, 6.5f, 8f), 120, Color.Yellow);
        gamer.moveParticle = Particles("moveParticle", Vector3.Zero, 24, Color.White);
        gamer.failParticle = Particles("failParticle", Vector3.Zero, 24, Color.Red);
        Confetti(gamer.confetti);
        Around(gamer, level, number);
        return gamer;
    }

    /// <summary>Colours of the confetti burst.</summary>
    private static readonly Color[] ConfettiColors =
    [
        new(0.98f, 0.6f, 0.18f), new(0.18f, 0.53f, 0.87f), new(0.95f, 0.3f, 0.45f), new(0.3f, 0.75f, 0.4f), new(1f, 0.85f, 0.25f),
    ];

    private static void Confetti(ParticleSystem confetti)
    {
        // Reads the burst size that Particles has already set, so the cap leaves room for one
        // whole burst of 120.
        confetti.MaxParticles = confetti.BurstCount;
        confetti.Palette = ConfettiColors;
        confetti.StartSpeed = 7f;
        confetti.SpeedVariation = 0.6f;
        confetti.StartSize = 0.3f;
        confetti.GravityModifier = 0.8f;
        confetti.SpreadAngle = 80f;
        confetti.Lifetime = 2.6f;
        confetti.ShrinkOut = true;
    }

    /// <summary>What the player sees and hears around the flow: sounds, the display, the pause menu and, on the first level, the hint.</summary>
    private static void Around(Gamer gamer, LevelDescription level, int number)
    {
        gamer.levelNumber = number;
        gamer.sounds = gamer.GameObject.AddComponent<LevelSounds>();
        var canvas = UiParts.Canvas("Canvas");
        gamer.hud = LevelHud.Build(canvas.Transform, number, level.Title, level.Items.Count);
        gamer.pause = PauseMenu.Build(canvas.Transform);
        // Other levels leave hand and hint null, which Gamer checks for before using them.
        if (number != 1) return;
        gamer.hand = LevelHint.BuildHand();
        var hint = gamer.GameObject.AddComponent<LevelHint>();
        hint.gamer = gamer;
        hint.hand = gamer.hand;
        gamer.hint = hint;
    }

    private static GameObject Escalator(string name, LevelGeometry geometry, Side side, string state)
    {
        var e = geometry.Level.Escalators;
        var x = geometry.XOf(side);
        var midZ = (e.Bottom.Y + e.Top.Y) / 2;
        var root = new GameObject(name);
        // The steps' tops run just under the items' centres.
        root.Transform.Position = new Vector3(x, geometry.RideY(midZ) - LevelGeometry.ItemSize / 2 - 0.08f, midZ);
        // The tilt lays the root's z axis along the slope, so EscalatorSteps can move the steps by
        // local z alone.
        root.Transform.Rotation = geometry.Tilt;
        // The extra 1.2 carries the escalator 0.6 past both ends, measured along the slope.
        var length = geometry.Length + 1.2f;
        var rail = new Color(0.35f, 0.38f, 0.42f);
        SceneParts.Cube("rail-left", new Vector3(-e.Width / 2, 0.25f, 0), new Vector3(0.12f, 0.6f, length), rail, root.Transform);
        SceneParts.Cube("rail-right", new Vector3(e.Width / 2, 0.25f, 0), new Vector3(0.12f, 0.6f, length), rail, root.Transform);
        SceneParts.Cube("body", new Vector3(0, -0.35f, 0), new Vector3(e.Width, 0.5f, length), new Color(0.55f, 0.58f, 0.62f), root.Transform);

        var count = (int)MathF.Floor(length / LevelGeometry.StepSpacing);
        var steps = new Transform[count];
        var stepColor = side == Side.Up ? new Color(0.78f, 0.8f, 0.83f) : new Color(0.7f, 0.72f, 0.76f);
        // The steps start at zero because EscalatorSteps places them in LateUpdate. At 0.12 thick
        // they reach 0.06 above the root, which sits 0.38 under the ride height; tilt aside, their
        // tops are 0.02 below an item's base.
        for (var i = 0; i < count; i++)
            steps[i] = SceneParts.Cube($"step{i}", Vector3.Zero, new Vector3(e.Width - 0.16f, 0.12f, LevelGeometry.StepSpacing - 0.08f), stepColor, root.Transform).Transform;

        var animator = root.AddComponent<Animator>();
        // The state name must match the one Gamer.Start plays. One loop moves the steps by one
        // spacing.
        animator.AddState(state, e.StepSeconds, loop: true);
        var mover = root.AddComponent<EscalatorSteps>();
        mover.animator = animator;
        mover.steps = steps;
        // A whole number of spacings, not the rail length, keeps the gaps even when a step wraps
        // round. A length of 10 gives 14 steps and a wrap at 9.8, so the last step arrives just
        // where the first one began.
        mover.length = count * LevelGeometry.StepSpacing;
        mover.direction = side == Side.Up ? 1 : -1;
        return root;
    }

    private static void Box(string tag, BoxLayout box)
    {
        var root = SceneParts.OpenBox(tag, box, BoxDepthScale);
        root.Tag = tag;
        SceneParts.Shadow(box.Position - new Vector3(0, box.Size.Y / 2 + 0.02f, 0), new Vector2(box.Size.X, box.Size.Z) * 1.1f);
        // The parts carry the colliders rather than the root, so the box stays open for an item
        // that drops in under gravity after Item.Land.
        foreach (var part in root.Transform.Children)
            part.GameObject.AddComponent<BoxCollider>();
    }

    private static void Finish(LevelGeometry geometry, Side side)
    {
        // Item reacts to the name "finish" and then compares tags. This tag is the escalator's
        // side and the item's is its box's side, so an item for the down box that ends its ride on
        // the up escalator is thrown off.
        var finish = new GameObject("finish") { Tag = side == Side.Up ? "up" : "down" };
        finish.Transform.Position = geometry.FinishOf(side);
        var collider = finish.AddComponent<BoxCollider>();
        // With its centre 0.25 past the end, the trigger begins 0.1 past it; an item 0.6 deep
        // touches it when its centre is still 0.2 short of the end.
        collider.Size = new Vector3(geometry.Level.Escalators.Width, 1.6f, 0.3f);
        collider.IsTrigger = true;
    }

    /// <summary>
    /// The description's Box sets colour and tag, its Escalator sets start and direction. Where the
    /// two differ, the item needs a hop to land.
    /// </summary>
    private static GameObject ItemObject(int index, ItemDescription description, LevelGeometry geometry, LevelDescription level)
    {
        var box = description.Box == Side.Up ? level.UpBox : level.DownBox;
        var go = SceneParts.Cube($"item{index}", geometry.StartOf(description.Escalator), new Vector3(LevelGeometry.ItemSize), box.Color);
        go.Tag = description.Box == Side.Up ? "up" : "down";

        // Child 0: a cap that shows which box the item belongs to; hidden once the item reaches an end.
        SceneParts.Cube("cap", new Vector3(0, 0.56f, 0), new Vector3(0.7f, 0.12f, 0.7f), Color.Lerp(box.Color, Color.White, 0.55f), go.Transform);
        // Child 1: the floating price label (its child 0 animates, and that one's child 0 shows the text).
        // Then a soft shadow at its base that rides and hops with it.
        var holder = new GameObject("label");
        holder.Transform.SetParent(go.Transform, worldPositionStays: false);
        holder.Transform.LocalPosition = new Vector3(0, 1.4f, 0);
        // FloatingLabel overwrites this object's local position while the label rises, so the 1.4
        // offset has to live on the holder above it.
        var animated = new GameObject("label-animation");
        animated.Transform.SetParent(holder.Transform, worldPositionStays: false);
        var animator = animated.AddComponent<Animator>();
        animator.AddState("floatingtextani_1", 1f, loop: false);
        animated.AddComponent<FloatingLabel>().animator = animator;
        var text = new GameObject("text");
        text.Transform.SetParent(animated.Transform, worldPositionStays: false);
        var label = text.AddComponent<TextLabel>();
        label.FontSize = 0.9f;
        // A light rim keeps the price readable over the boxes' orange and blue.
        var rim = label.SharedMaterial;
        rim.OutlineEnabled = true;
        rim.OutlineWidth = 0.025f;
        rim.OutlineColor = Color.White;
        animated.GetComponent<FloatingLabel>()!.label = label;
        var shadow = SceneParts.Shadow(Vector3.Zero, new Vector2(1.35f, 1.35f));
        // Attached after the cap and the label, so it becomes child 2 and leaves the indices Item
        // uses unchanged.
        shadow.Transform.SetParent(go.Transform, worldPositionStays: false);
        shadow.Transform.LocalPosition = new Vector3(0, -0.48f, 0);
        shadow.Transform.LocalScale = new Vector3(1.35f, 0.01f, 1.35f);
        // Lying on the steps, which climb at the escalator's slope.
        shadow.Transform.Rotation = geometry.Tilt;

        var body = go.AddComponent<Rigidbody>();
        // Item.Update moves the object by writing its position, so physics must not pull at it.
        // Item.Land turns gravity on and lifts the constraints for the drop into the box.
        body.UseGravity = false;
        body.Constraints = RigidbodyConstraints.FreezeAll;
        // Item looks for a MeshCollider by type to switch it off when the item is thrown off;
        // another collider type would stay enabled.
        go.AddComponent<MeshCollider>();

        var item = go.AddComponent<Item>();
        // Made with the item, not at its first tap: a tap adds no component.
        go.AddComponent<Glow>();
        // Must agree with StartOf: +1 starts near the bottom and climbs, -1 starts near the top
        // and descends.
        item.direction = description.Escalator == Side.Up ? 1 : -1;
        item.priceText = description.Price;
        return go;
    }

    private static ParticleSystem Particles(string name, Vector3 position, int burst, Color color)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        var particles = go.AddComponent<ParticleSystem>();
        particles.BurstCount = burst;
        particles.StartColor = color;
        return particles;
    }
}
