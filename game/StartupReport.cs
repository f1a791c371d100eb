using Engine;

/// <summary>
/// Writes "first frame shown" on standard output at the start of the second frame, when the
/// first has been drawn and presented, then removes itself. For start-up measurements: on when
/// the environment variable ESCALATORS_STARTUP_REPORT is "1".
/// </summary>
public sealed class StartupReport : Behaviour
{
    public const string Variable = "ESCALATORS_STARTUP_REPORT";
    public const string Line = "first frame shown";

    public static void AddIfAsked()
    {
        if (Environment.GetEnvironmentVariable(Variable) != "1") return;
        var go = new GameObject("StartupReport");
        EngineObject.DontDestroyOnLoad(go);
        go.AddComponent<StartupReport>();
    }

    protected override void Update()
    {
        if (Time.FrameCount < 1) return;
        Console.Out.WriteLine(Line);
        Console.Out.Flush();
        Destroy(GameObject);
    }
}
