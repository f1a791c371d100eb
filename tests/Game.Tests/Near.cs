using System.Numerics;

namespace Game.Tests;

/// <summary>Vectors equal within a distance; for positions that frame steps and easing leave a little off.</summary>
internal sealed class Near(float epsilon = 1e-3f) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= epsilon;
    public int GetHashCode(Vector3 v) => 0;
}
