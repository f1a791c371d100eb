namespace Tracker;

// A named class rather than top-level statements: the game and the bench reference this
// assembly, and a global Program type would clash with theirs.
internal static class Program
{
    private static int Main(string[] args) => TrackerCommandLine.Run(args);
}
