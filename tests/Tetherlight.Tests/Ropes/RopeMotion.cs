using System.Numerics;
using Tetherlight.Platform;

namespace Tetherlight.Tests.Ropes;

/// <summary>
/// Watches a rope's links frame by frame: the most any moved in a frame and the fastest any turned,
/// by where it lay: down its well's shaft, on the rim, or out on the ground.
/// </summary>
internal sealed class RopeMotion(Vector3 wellCentre)
{
    public enum Place { Shaft, Rim, Ground }

    /// <summary>Half the well's width plus the rim stones' reach past it.</summary>
    private const float RimReach = 2.1f;

    /// <summary>Below the rim stones' tops: inside the shaft.</summary>
    private const float ShaftTop = -0.45f;

    private readonly Dictionary<RigidBody, Vector3> last = new();
    private readonly List<RigidBody> links = new();
    public readonly float[] MaxMove = new float[3];
    public readonly float[] MaxSpin = new float[3];
    public readonly int[] Seen = new int[3];

    public Place Where(Vector3 p)
    {
        if (p.Y < wellCentre.Y + ShaftTop) return Place.Shaft;
        var d = p - wellCentre;
        return new Vector2(d.X, d.Z).Length() < RimReach ? Place.Rim : Place.Ground;
    }

    /// <summary>Looks at every live link of the rope after a frame; a link seen for the first time only sets its start.</summary>
    public void Watch(ChainSpawner rope)
    {
        links.Clear();
        for (int s = 0; s < rope.totalSpawned; s++)
        {
            var seg = rope.segments[s];
            links.Add(seg.firstLink);
            links.Add(seg.secondLink);
            links.Add(seg.thirdLink);
            links.Add(seg.lastLink);
        }
        foreach (var l in links)
        {
            var p = l.Position;
            int k = (int)Where(p);
            if (last.TryGetValue(l, out var before))
            {
                MaxMove[k] = MathF.Max(MaxMove[k], Vector3.Distance(p, before));
                MaxSpin[k] = MathF.Max(MaxSpin[k], l.AngularVelocity.Length());
                Seen[k]++;
            }
            last[l] = p;
        }
    }
}
