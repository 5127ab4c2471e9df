using System.Numerics;
using System.Text.Json;
using Tetherlight.Platform;

namespace Tetherlight.Tests.World;

/// <summary>
/// The way through the world as its generator wrote it (assets/world/walk.json): the stations in
/// the order the way meets them with their rope lengths, the puzzles' hints, the warps. Positions
/// are [x, z] in the level's frame, which is turned by <see cref="Yaw"/> degrees into the world.
/// </summary>
internal sealed class WorldWalk
{
    public sealed record Station(string Name, string Path, Vector2 At, int Segments, Vector2[] Hints, string? Serves);
    public sealed record Warp(string Name, Vector2 World, Vector2 Level);

    public float Yaw { get; private init; }
    public Vector2 Start { get; private init; }
    public Vector2 Ledge { get; private init; }
    public Station[] Stations { get; private init; } = [];
    public Warp[] Warps { get; private init; } = [];
    public string[] Puzzles { get; private init; } = [];
    public string[] AutoDoors { get; private init; } = [];

    public static WorldWalk Load()
    {
        var text = File.ReadAllText(System.IO.Path.Combine(TestAssets.Directory, "world", "walk.json"));
        using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var r = doc.RootElement;
        return new WorldWalk
        {
            Yaw = r.GetProperty("yaw").GetSingle(),
            Start = Pair(r.GetProperty("start")),
            Ledge = Pair(r.GetProperty("ledge")),
            Stations = r.GetProperty("stations").EnumerateArray().Select(s => new Station(
                s.GetProperty("name").GetString()!, s.GetProperty("path").GetString()!, Pair(s.GetProperty("at")),
                s.GetProperty("segments").GetInt32(), s.GetProperty("hints").EnumerateArray().Select(Pair).ToArray(),
                s.GetProperty("serves").ValueKind == JsonValueKind.String ? s.GetProperty("serves").GetString() : null)).ToArray(),
            Warps = r.GetProperty("warps").EnumerateArray().Select(w => new Warp(
                w.GetProperty("name").GetString()!, Pair(w.GetProperty("world")), Pair(w.GetProperty("level")))).ToArray(),
            Puzzles = r.GetProperty("puzzles").EnumerateArray().Select(p => p.GetString()!).ToArray(),
            AutoDoors = r.GetProperty("autoDoors").EnumerateArray().Select(p => p.GetString()!).ToArray(),
        };
    }

    private static Vector2 Pair(JsonElement e) => new(e[0].GetSingle(), e[1].GetSingle());

    /// <summary>A level-frame place at ground height, in the world.</summary>
    public Vector3 ToWorld(Vector2 level, float y = 0f) => Vector3.Transform(new Vector3(level.X, y, level.Y), MathUtil.Yaw(Yaw));

    public Vector2 ToLevel(Vector3 world)
    {
        var l = Vector3.Transform(world, MathUtil.Yaw(-Yaw));
        return new Vector2(l.X, l.Z);
    }
}

/// <summary>
/// A player's thumb on a gamepad's stick that walks the creature through the world: to each station
/// in turn, and after a station that serves a puzzle through the puzzle's hints, waiting on the last
/// hint until the puzzle is solved. It reads only where the creature is and what the scene shows a
/// player (a station's rope handed over, a puzzle's door open) and steers with the stick, as a player does.
/// </summary>
internal sealed class WorldWalker : IInputDevice
{
    private readonly WorldWalk walk;
    private readonly Scene scene;
    private readonly Character creature;
    private int station;
    private int hint = -1;
    private bool ledge;

    public WorldWalker(WorldWalk walk, Scene scene)
    {
        this.walk = walk;
        this.scene = scene;
        creature = scene.Find("Level/WorldPlay/Game/CreatureRig/Creature")!.GetComponent<Character>()!;
    }

    /// <summary>Starts the walk at a later station, as after a warp there.</summary>
    public void SkipTo(int index) => station = index;

    /// <summary>Stations whose rope the creature has taken, in order.</summary>
    public int StationsTaken => station;

    public string Where => $"station {station} ({(station < walk.Stations.Length ? walk.Stations[station].Name : "-")}), hint {hint}, at {walk.ToLevel(creature.Transform.Position)}, rope {creature.connectedRope?.totalSpawned}/{creature.connectedRope?.totalSegments}";

    public void Poll(InputFrame frame, GameClock clock)
    {
        if (!creature.SceneObject.ActiveInHierarchy) return;
        frame.GamepadConnected = true;
        var here = walk.ToLevel(creature.Transform.Position);
        Vector2 target;
        if (ledge)
        {
            target = walk.Ledge + new Vector2(0, -20);
        }
        else
        {
            var s = walk.Stations[station];
            var taken = creature.lastSwitch is { } last && last.SceneObject.Path == s.Path && !creature.isWaitingForChainSwitch;
            if (!taken)
            {
                target = s.At;
            }
            else if (s.Segments == 0)
            {
                ledge = true;
                target = walk.Ledge;
            }
            else if (hint + 1 < s.Hints.Length)
            {
                var next = s.Hints[hint + 1];
                if (Vector2.Distance(here, next) < 0.7f) hint++;
                target = next;
            }
            else if (s.Serves is { } name && !Solved(name))
            {
                target = s.Hints[^1];
            }
            else
            {
                station++;
                hint = -1;
                target = walk.Stations[station].At;
            }
        }
        var d = target - here;
        if (d.LengthSquared() > 0.04f) frame.LeftStick = Vector2.Normalize(d);
    }

    private bool Solved(string puzzle) => scene.Find("Level/Puzzles/" + puzzle)!.GetComponent<PillarsPuzzle>()!.solved;
}
