// A game of one spinning cube that registers with its tracker, starts level step L001 and wins it.
// Usage: dotnet run -- TRACKER_URL [--headless]   (the secret key comes from HELLO_SECRET_KEY)
using System.Numerics;
using Engine;
using Engine.Desktop;
using VesperGames;
using VesperGM;

var url = args.FirstOrDefault(a => !a.StartsWith("--")) ?? "http://127.0.0.1:5100/tracker";
var headless = args.Contains("--headless");

// The window is null both in a headless run and when no display can be opened; the next line tells
// the two apart and ends the program only in the second case.
using var window = headless ? null : DesktopHost.TryOpen(new DesktopOptions { Title = "Hello SDK" }, Console.Error);
if (!headless && window is null) return DesktopHost.NoDisplayExitCode;
var headlessHost = headless ? new HeadlessHost(new HeadlessOptions { VirtualTime = false }) : null;

// The URL is set before the controller wakes further down, so a rejected one ends the run with
// code 2 before any request.
if (!VesGm.SetTrackerUrl(url)) { Console.Error.WriteLine($"cannot use the tracker URL {url}"); return 2; }

var camera = new GameObject("Camera").AddComponent<Camera>();
camera.Transform.Position = new Vector3(0, 1, -4);
new GameObject("Cube").AddComponent<Spin>();

var sdk = new GameObject("VesGm");
sdk.SetActive(false);                       // the three values must be there when it wakes
var controller = sdk.AddComponent<VesGmController>();
controller.GameId = 1;
controller.SecretKey = Environment.GetEnvironmentVariable("HELLO_SECRET_KEY") ?? "dev-secret-key";
controller.Settings = new GameSettings();
sdk.SetActive(true);

// Initialization advances in coroutines, so frames must keep running while it waits. The limit is
// 1200 frames, which is 20 seconds at 60 frames a second.
for (var frame = 0; frame < 60 * 20 && !VesGm.IsInitialized; frame++)
{
    if (window is not null) window.RunFrame(); else headlessHost!.RunFrame();
}
if (!VesGm.IsInitialized) { Console.Error.WriteLine("the tracker did not answer"); return 1; }

Console.WriteLine($"Initialized: player {VesGm.PlayerId}");
VesGm.PlayerProgress?.StartProgress();
VesGm.PlayerProgress?.StopProgress(1);
// Thirty more frames let the work begun by the two progress calls move on before the host quits.
for (var frame = 0; frame < 30; frame++)
{
    if (window is not null) window.RunFrame(); else headlessHost!.RunFrame();
}
if (window is not null) window.Quit(); else headlessHost!.Quit();
return 0;

sealed class Spin : Behaviour
{
    protected override void Awake() => GameObject.AddComponent<MeshRenderer>();
    /// <summary>
    /// Scaling by the frame time keeps the speed independent of the frame rate: a frame of 0.02 s
    /// turns the cube by 1.8.
    /// </summary>
    protected override void Update() => Transform.Rotate(new Vector3(0, 90 * Time.DeltaTime, 0));
}
