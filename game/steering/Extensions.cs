using System.Numerics;
using Tetherlight.Platform;

namespace Tetherlight;

/// <summary>
/// The reach test that both steering modes make before they send the creature anywhere. One path
/// object and one corner buffer serve every call: main thread only, one check at a time.
/// </summary>
public static class Extensions
{
    /// <summary>Corners measured per check; a longer path counts over its first this many corners only.</summary>
    private const int MaxCorners = 100;

    private static readonly Vector3[] corners = new Vector3[MaxCorners];
    private static readonly NavPath path = new();

    /// <summary>
    /// Whether point (world space) can be reached from where nav stands by a navigation path no
    /// longer than distance (scene units). False when the agent finds no complete path. The path is
    /// left in <see cref="getLastPath"/>. Allocates nothing.
    /// </summary>
    public static bool CheckPathLength(NavMeshAgent nav, Vector3 point, float distance)
    {
        if (!nav.CalculatePath(point, path)) return false;
        return CornerLength(path) <= distance;
    }

    /// <summary>The shared path as the last <see cref="CheckPathLength"/> left it; overwritten by the next call.</summary>
    public static NavPath getLastPath() => path;

    /// <summary>Length along the first 100 corners of p (0 for fewer than two); uses the shared buffer.</summary>
    internal static float CornerLength(NavPath p)
    {
        int n = p.GetCornersNonAlloc(corners);
        float length = 0f;
        for (int i = 0; i + 1 < n; i++) length += Vector3.Distance(corners[i], corners[i + 1]);
        return length;
    }
}
