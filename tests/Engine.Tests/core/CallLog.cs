namespace Engine.Tests.Core;

/// <summary>A behaviour that writes every callback it gets, with its object's name, into a shared list.</summary>
public class Logged : Behaviour
{
    public static readonly List<string> Calls = new();

    public Action<Logged>? OnUpdate;

    private void Add(string callback) => Calls.Add($"{GameObject.Name}.{callback}");

    protected override void Awake() => Add("Awake");

    protected override void OnEnable() => Add("OnEnable");
    protected override void Start() => Add("Start");
    protected override void FixedUpdate() => Add("FixedUpdate");

    protected override void Update()
    {
        Add("Update");
        OnUpdate?.Invoke(this);
    }

    protected override void LateUpdate() => Add("LateUpdate");
    protected override void OnDisable() => Add("OnDisable");
    protected override void OnDestroy() => Add("OnDestroy");
}

/// <summary>A logged behaviour without a fixed update, so frame logs stay short.</summary>
public sealed class Framed : Logged
{
    protected override void FixedUpdate() { }
}
