using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Tetherlight.Platform;

namespace Tetherlight.App;

/// <summary>
/// What a run did, as one line of JSON: time, frames and steps, objects alive, and the state of
/// the game's ropes, puzzles, doors and creature, for scene authors and tests. With exact set
/// (determinism checks), positions are written as the floats they are, not rounded, and a digest of
/// every object's pose and every body's motion is added: two runs that agree on it agree bit for bit.
/// </summary>
public sealed class RunSummary(Engine engine, bool exact = false, AutoPlayer? autoplay = null)
{
    private readonly List<ChainSpawner> spawners = new();
    private readonly List<PillarsPuzzle> puzzles = new();
    private readonly List<AutoDoor> doors = new();
    private readonly List<Character> creatures = new();
    private readonly Dictionary<int, int> largest = new();
    private readonly List<ChainPlayerSwitch> stations = new();
    private readonly Dictionary<int, StationRecord> stationRecords = new();
    private readonly List<SceneObject> allObjects = new();
    // A scene loaded again (the ending's restart) brings new station objects: the same place keeps its record.
    private readonly Dictionary<string, StationRecord> stationRecordsByPath = new();
    private readonly List<EndingScene> endings = new();
    private Scene? observedScene;
    private int sceneLoads;

    /// <summary>A creature asked to walk that stays within this distance (units) of where it stopped counts as stalled.</summary>
    private const float StallRadius = 0.25f;

    /// <summary>A follow target farther than this (units) from the creature asks it to walk (one it has reached is nearer).</summary>
    private const float StallReach = 0.1f;

    /// <summary>What a station did during the run, seen frame by frame.</summary>
    private sealed class StationRecord
    {
        public SceneObject? lastRope;
        public bool hadOldRope;
        public int handouts;
        public int removals;
        public float massAtLastHandout = float.NaN;
        public int largestSegments;
        public float stall;
        public float longestStall;
        public float oldRopeSeconds;
        public readonly List<(bool TimeLimit, float Seconds)> oldRopes = new();
    }

    // Where the creature's present stall began (it jitters in place while a rope holds it back).
    private Vector3? stallAnchor;

    // The kinds the frame observation reads, kept up to date by the scene (no walk per frame).
    private ComponentSet<ChainSpawner>? liveSpawners;
    private ComponentSet<ChainPlayerSwitch>? liveStations;
    private ComponentSet<Character>? liveCreatures;

    /// <summary>Called after every frame: keeps the largest segment count each rope reached.</summary>
    public void Observe()
    {
        // A load at the end of a frame (the ending's reload, a warp) shows here as a new scene.
        var scene = engine.Scene;
        if (scene != observedScene)
        {
            if (observedScene is not null) sceneLoads++;
            observedScene = scene;
            liveSpawners = scene.AllComponents<ChainSpawner>();
            liveStations = scene.AllComponents<ChainPlayerSwitch>();
            liveCreatures = scene.AllComponents<Character>();
        }
        var ropes = liveSpawners!;
        for (int i = 0; i < ropes.Count; i++)
        {
            var s = ropes[i];
            int n = SegmentCount(s);
            if (!largest.TryGetValue(s.Id, out int max) || n > max) largest[s.Id] = n;
        }
        ObserveStations();
        ObserveStall();
    }

    /// <summary>
    /// Counts each station's handouts (a new current rope) and removals (its old rope gone, back in
    /// its well or by the time limit), and the most segments any of its ropes reached, over the whole
    /// run: a station of a scene loaded again counts on where the one in its place left off.
    /// </summary>
    private void ObserveStations()
    {
        var live = liveStations!;
        float dt = engine.Time.FrameDuration;
        for (int i = 0; i < live.Count; i++)
        {
            var st = live[i];
            if (!stationRecords.TryGetValue(st.Id, out var r))
            {
                var path = st.SceneObject.Path;
                if (!stationRecordsByPath.TryGetValue(path, out r)) stationRecordsByPath[path] = r = new StationRecord();
                stationRecords[st.Id] = r;
            }
            if (st.currentRope is { } rope && rope != r.lastRope)
            {
                r.lastRope = rope;
                r.handouts++;
                if (st.playerRig is { } body) r.massAtLastHandout = body.Mass;
            }
            if (st.currentRope.Exists() && st.currentRope!.GetComponent<ChainSpawner>() is { } spawner)
            {
                r.largestSegments = Math.Max(r.largestSegments, spawner.totalSpawned);
            }
            bool hasOld = st.oldRope is not null;
            if (hasOld) r.oldRopeSeconds += dt;
            if (r.hadOldRope && !hasOld)
            {
                r.removals++;
                r.oldRopes.Add((st.oldRopeTimeElapsed > ChainPlayerSwitch.OldRopeTimeLimit, r.oldRopeSeconds));
            }
            if (!hasOld) r.oldRopeSeconds = 0f;
            r.hadOldRope = hasOld;
        }
    }

    /// <summary>
    /// Times how long the creature, holding a rope and not waiting at a station, stays put although its
    /// follow target asks it to walk; the stall counts for the station whose rope it holds.
    /// </summary>
    private void ObserveStall()
    {
        var live = liveCreatures!;
        if (live.Count == 0) return;
        var c = live[0];
        if (c.lastSwitch is not { } station || !stationRecords.TryGetValue(station.Id, out var r)) return;
        var p = c.Transform.Position;
        var target = c.follower?.toFollow;
        bool asked = c.CurrentPhase() == Character.Phase.Roped && target is not null && Horizontal(target.Position - p) > StallReach;
        if (!asked || stallAnchor is not { } anchor || Horizontal(p - anchor) > StallRadius)
        {
            stallAnchor = asked ? p : null;
            r.stall = 0f;
            return;
        }
        r.stall += engine.Time.FrameDuration;
        r.longestStall = MathF.Max(r.longestStall, r.stall);
    }

    private static float Horizontal(Vector3 v) => MathF.Sqrt(v.X * v.X + v.Z * v.Z);

    public string ToJson(double simulatedSeconds)
    {
        var scene = engine.Scene;
        var o = new JsonObject
        {
            ["scene"] = scene.Name,
            ["simulatedSeconds"] = Math.Round(simulatedSeconds, 4),
            ["frames"] = engine.Time.FrameCount,
            ["physicsSteps"] = engine.Time.PhysicsStepCount,
            ["objects"] = scene.ObjectCount,
        };
        var ropes = new JsonArray();
        spawners.Clear();
        scene.FindComponents(spawners);
        foreach (var s in spawners)
        {
            ropes.Add(new JsonObject
            {
                ["name"] = s.SceneObject.Path,
                ["segments"] = SegmentCount(s),
                ["largest"] = largest.TryGetValue(s.Id, out int max) ? max : SegmentCount(s),
            });
        }
        o["ropes"] = ropes;

        // Solved puzzles and doors switch themselves off: the search takes disabled ones too.
        var puzzleList = new JsonArray();
        puzzles.Clear();
        scene.FindComponents(puzzles);
        foreach (var p in puzzles) puzzleList.Add(DoorState(p.SceneObject.Path, p.solved, p.lockedDoor));
        o["puzzles"] = puzzleList;
        var doorList = new JsonArray();
        doors.Clear();
        scene.FindComponents(doors);
        foreach (var d in doors) doorList.Add(DoorState(d.SceneObject.Path, d.solved, d.lockedDoor));
        o["doors"] = doorList;
        if (CreatureSection() is { } creature) o["creature"] = creature;
        if (EndingSection() is { } ending) o["ending"] = ending;
        AddStations(o);
        AddProps(o);
        if (autoplay is { } player) o["autoplay"] = AutoplaySection(player);
        if (exact)
        {
            o["realSeconds"] = engine.Time.RealtimeSinceStartupDouble;
            o["seed"] = engine.RandomSeed;
            o["stateDigest"] = StateDigest();
        }
        return o.ToJsonString(new JsonSerializerOptions { WriteIndented = false });
    }

    private static int SegmentCount(ChainSpawner s) => s.totalSpawned;

    /// <summary>
    /// How far the autoplayer got: stations taken, puzzles solved and doors opened (of how many the
    /// scene has), whether the creature reached the ending and the game its new start, in how much game
    /// time, and, when it stopped short, where and why.
    /// </summary>
    private static JsonObject AutoplaySection(AutoPlayer p) => new()
    {
        ["stationsTaken"] = p.StationsTaken,
        ["stations"] = p.StationCount,
        ["puzzlesSolved"] = p.PuzzlesSolved,
        ["puzzles"] = p.PuzzleCount,
        ["doorsOpen"] = p.DoorsOpened,
        ["doors"] = p.DoorCount,
        ["ended"] = p.Ended,
        ["restarted"] = p.Restarted,
        ["gameSeconds"] = Math.Round(p.Seconds, 3),
        ["handedOver"] = p.HandedOver,
        ["step"] = p.Step,
        ["problem"] = p.Problem,
    };

    // "open": the locked door has sunk all the way.
    private static JsonObject DoorState(string name, bool solved, Transform door) => new()
    {
        ["name"] = name,
        ["solved"] = solved,
        ["open"] = door.LocalPosition.Y <= Puzzle.SunkHeight(door),
    };
    /// <summary>
    /// The scene's creature: what it is doing ("free", "roped", "waiting", "manual", "falling",
    /// "ended") and its world position (where it stopped, once ended). None without a creature.
    /// </summary>
    private JsonObject? CreatureSection()
    {
        creatures.Clear();
        engine.Scene.FindComponents(creatures);
        if (creatures.Count == 0) return null;
        var c = creatures[0];
        creatures.Clear();
        var p = c.Transform.Position;
        return new JsonObject
        {
            ["state"] = c.CurrentPhase().ToString().ToLowerInvariant(),
            // Exact: the floats as they are (written so that they read back to the same bits).
            // Otherwise rounded; adding 0 turns a rounded -0 into 0.
            ["position"] = exact
                ? new JsonArray(p.X, p.Y, p.Z)
                : new JsonArray(Math.Round(p.X, 3) + 0.0, Math.Round(p.Y, 3) + 0.0, Math.Round(p.Z, 3) + 0.0),
        };
    }

    /// <summary>
    /// The scene's ending: where it is ("not started", "flying", "still", "titles", "waiting for
    /// music", "fading", "done") and whether the scene was loaded again during the run (after the
    /// ending's reload the new scene's ending reads "not started"). None without an ending.
    /// </summary>
    private JsonObject? EndingSection()
    {
        endings.Clear();
        engine.Scene.FindComponents(endings);
        if (endings.Count == 0) return null;
        var stage = endings[0].CurrentStage();
        endings.Clear();
        return new JsonObject
        {
            ["state"] = stage switch
            {
                EndingScene.Stage.NotStarted => "not started",
                EndingScene.Stage.WaitingForMusic => "waiting for music",
                _ => stage.ToString().ToLowerInvariant(),
            },
            ["reloaded"] = sceneLoads > 0,
        };
    }

    /// <summary>
    /// 64-bit FNV-1a over every live object in hierarchy order (its activity, world position and
    /// rotation) and every rigid body's velocity and angular velocity, as bits: one changed bit
    /// anywhere changes it.
    /// </summary>
    private string StateDigest()
    {
        ulong h = 14695981039346656037UL;
        allObjects.Clear();
        engine.Scene.GetAllObjects(allObjects);
        foreach (var obj in allObjects)
        {
            MixBits(ref h, obj.ActiveInHierarchy ? 1u : 0u);
            obj.Transform.GetWorldPose(out var p, out var q);
            Mix(ref h, p.X); Mix(ref h, p.Y); Mix(ref h, p.Z);
            Mix(ref h, q.X); Mix(ref h, q.Y); Mix(ref h, q.Z); Mix(ref h, q.W);
            if (obj.GetComponent<RigidBody>() is { } body)
            {
                var v = body.Velocity;
                var w = body.AngularVelocity;
                Mix(ref h, v.X); Mix(ref h, v.Y); Mix(ref h, v.Z);
                Mix(ref h, w.X); Mix(ref h, w.Y); Mix(ref h, w.Z);
            }
        }
        allObjects.Clear();
        return h.ToString("x16", System.Globalization.CultureInfo.InvariantCulture);

        static void Mix(ref ulong h, float f) => MixBits(ref h, BitConverter.SingleToUInt32Bits(f));

        static void MixBits(ref ulong h, uint bits)
        {
            for (int i = 0; i < 4; i++)
            {
                h ^= (bits >> (8 * i)) & 0xFF;
                h *= 1099511628211UL;
            }
        }
    }

    /// <summary>
    /// The rope stations (their state, lid and what they handed out: the most segments their ropes
    /// reached, the longest the creature stalled holding their rope, and how each old rope went and
    /// how many seconds after it was let go), the rope counter, the station and
    /// length of the creature's rope and the creature's mass, and the progress kept in the preference store.
    /// </summary>
    private void AddStations(JsonObject o)
    {
        stations.Clear();
        engine.Scene.FindComponents(stations);
        if (stations.Count == 0) return;
        var list = new JsonArray();
        foreach (var st in stations)
        {
            stationRecords.TryGetValue(st.Id, out var r);
            var entry = new JsonObject
            {
                ["name"] = st.SceneObject.Path,
                ["segmentsCount"] = st.ropeConfig?.SegmentsCount,
                ["state"] = StationState(st),
                ["lid"] = st.wellLid is { } lid ? (lid.IsClosed() ? "Closed" : lid.currentState.ToString()) : null,
                ["handouts"] = r?.handouts ?? 0,
                ["removals"] = r?.removals ?? 0,
            };
            if (r is not null && float.IsFinite(r.massAtLastHandout)) entry["creatureMassAtHandout"] = Math.Round(r.massAtLastHandout, 3);
            if (r is not null)
            {
                entry["largestSegments"] = r.largestSegments;
                entry["longestStall"] = Math.Round(r.longestStall, 2);
                var old = new JsonArray();
                foreach (var (timeLimit, seconds) in r.oldRopes)
                {
                    old.Add(new JsonObject { ["removed"] = timeLimit ? "time limit" : "back in the well", ["seconds"] = Math.Round(seconds, 2) });
                }
                entry["oldRopes"] = old;
            }
            list.Add(entry);
        }
        o["stations"] = list;
        o["ropesCount"] = DebugPanel.ropesCount;

        creatures.Clear();
        engine.Scene.FindComponents(creatures);
        if (creatures.Count > 0)
        {
            var c = creatures[0];
            o["creatureRope"] = new JsonObject
            {
                ["station"] = c.lastSwitch?.SceneObject.Path,
                ["segments"] = c.connectedRope?.totalSpawned,
                ["mass"] = c.SceneObject.GetComponent<RigidBody>() is { } body ? Math.Round(body.Mass, 3) : null,
            };
        }
        creatures.Clear();

        var store = engine.Preferences;
        var saved = new JsonObject();
        foreach (var key in SavedKeys) saved[key] = store.GetString(key);
        o["savedStore"] = saved;
    }

    /// <summary>
    /// The world props, when the scene has any: each mosaic ("idle", "revealing", "revealed"), each
    /// stone pile ("whole", "burst", "cleared", and the stones it removed), each alien ("watching",
    /// "running", "gone") and how many renderers static batching has merged.
    /// </summary>
    private void AddProps(JsonObject o)
    {
        var scene = engine.Scene;
        var props = new JsonObject();
        AddPropList<MosaicReveal>(props, "mosaics", (m, e) => e["state"] = m.State.ToString().ToLowerInvariant());
        AddPropList<StonesPile>(props, "piles", (p, e) =>
        {
            e["state"] = p.State.ToString().ToLowerInvariant();
            e["destroyed"] = p.Destroyed;
        });
        AddPropList<Alien>(props, "aliens", (a, e) => e["state"] = a.State.ToString().ToLowerInvariant());
        var renderers = new List<MeshRenderer>();
        scene.FindComponents(renderers);
        int batched = 0;
        foreach (var r in renderers)
        {
            if (r.IsStaticBatched) batched++;
        }
        if (batched > 0) props["staticBatched"] = batched;
        if (props.Count > 0) o["props"] = props;
    }

    /// <summary>One entry (its path, then what fill adds) per component of the kind, under key; nothing when there are none.</summary>
    private void AddPropList<T>(JsonObject props, string key, Action<T, JsonObject> fill) where T : Component
    {
        var found = new List<T>();
        engine.Scene.FindComponents(found);
        if (found.Count == 0) return;
        var list = new JsonArray();
        foreach (var p in found)
        {
            var entry = new JsonObject { ["name"] = p.SceneObject.Path };
            fill(p, entry);
            list.Add(entry);
        }
        props[key] = list;
    }

    private static readonly string[] SavedKeys = [StaticVault.PositionKey, StaticVault.AutoDoorsKey, StaticVault.PuzzlesKey, StaticVault.MusicKey];

    /// <summary>The station's state as its fields make it: Empty, Counting, RopeOut or OldRopePending.</summary>
    private static string StationState(ChainPlayerSwitch st)
    {
        if (st.currentRope.Exists()) return st.oldRope is null ? "RopeOut" : "OldRopePending";
        return st.isPlayerHere ? "Counting" : "Empty";
    }
}
