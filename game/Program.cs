using Engine;
using VesperCoroutine.Demo;

// Until the levels exist the game runs the routine scheduler demo headless for 20 seconds of
// virtual time (its lines go to standard output) and exits cleanly.
var host = new HeadlessHost(new HeadlessOptions { FrameTime = 1.0 / 60 });
new GameObject("demo").AddComponent<VesperCoroutineDemo>();
host.RunSeconds(20);
host.Quit();
return host.Exceptions.Count == 0 ? 0 : 1;
