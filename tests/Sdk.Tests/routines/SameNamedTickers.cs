using System.Collections;

// Two routine owners of one name in two namespaces, for the scheduler's default keys.
namespace Sdk.Tests.Routines.One
{
    internal static class Ticker
    {
        public static IEnumerator Tick()
        {
            while (true) yield return null;
        }
    }
}

namespace Sdk.Tests.Routines.Two
{
    internal static class Ticker
    {
        public static IEnumerator Tick()
        {
            while (true) yield return null;
        }
    }
}
