using System.Numerics;
using Engine;

/// <summary>
/// The first level's hint: the hand hovers over the first item, in order of appearance, that
/// rides towards the wrong box and so should hop, bobbing to invite a tap. It goes away for
/// good once the player has made an item hop.
/// </summary>
public sealed class LevelHint : Behaviour
{
    public Gamer gamer = null!;
    public GameObject hand = null!;

    private const float Height = 1.6f;
    private bool _done;

    /// <summary>The item the hand points at now, or null while it is hidden.</summary>
    public GameObject? Target { get; private set; }

    public void Dismiss()
    {
        _done = true;
        Target = null;
        hand.SetActive(false);
    }

    protected override void LateUpdate()
    {
        if (_done) return;
        Target = FirstToHop();
        hand.SetActive(Target is not null);
        if (Target is null) return;
        var bob = 0.25f * MathF.Sin((float)Time.Elapsed * 5f);
        hand.Transform.Position = Target.Transform.Position + new Vector3(0, Height + bob, 0);
    }

    private GameObject? FirstToHop()
    {
        var items = gamer.items;
        for (var i = 0; i < items.Count; i++)
        {
            var go = items[i];
            if (go.IsDestroyed || go.GetComponent<Item>() is not { isEnd: false } item) continue;
            // Riding up (direction 1) leads to the up box; an item of the other box must hop, and the other way round.
            var headsUp = item.direction > 0;
            if (headsUp != go.CompareTag("up")) return go;
        }
        return null;
    }

    /// <summary>A hand of simple shapes pointing down: palm and finger.</summary>
    public static GameObject BuildHand()
    {
        var hand = new GameObject("hand");
        var skin = new Color(1f, 0.86f, 0.72f);
        SceneParts.Cube("palm", new Vector3(0, 0.35f, 0), new Vector3(0.5f, 0.42f, 0.22f), skin, hand.Transform, MeshShape.Sphere);
        SceneParts.Cube("finger", new Vector3(0, -0.05f, 0), new Vector3(0.14f, 0.5f, 0.14f), skin, hand.Transform, MeshShape.Cylinder);
        hand.SetActive(false);
        return hand;
    }
}
