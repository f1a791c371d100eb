using System.Runtime.InteropServices;
using Engine;

// SIGTERM (a logout, a service manager) and Ctrl-C end the game as closing its window or the end of
// a timed run does: after the frame, with the quit callbacks and the last save, exit code 0. A second
// one ends the process at once, for a game that no longer gets to its next frame.
using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
return GameCommandLine.Run(args, GameApp.Run);

static void Stop(PosixSignalContext context)
{
    if (Application.IsQuitRequested)
        return;
    context.Cancel = true;
    Application.Quit();
}
