using System.Numerics;
using Tetherlight.Platform;

namespace Tetherlight;

/// <summary>
/// What the autoplayer does in one scene, worked out from what the scene offers: the navigation
/// mesh, the rope stations, the pillar puzzles with their triggers (and their route hints), the
/// automatic doors and, after the last station, the ledge. It reads the scene and never changes it:
/// each frame it says where the creature should head (<see cref="Update"/>), and the autoplayer turns
/// that into the stick or a tap, as a player would.
///
/// The plan is a chain of steps chosen one at a time from the state of the scene:
/// - while the creature walks alone, walk it to the nearest edge of the ground that no wall guards;
/// - else take the nearest station that is reachable now, has not been taken and gives a rope;
/// - else open the nearest door whose opener is reachable: drag the rope through the triggers of its
///   pillar puzzle (through every trigger that must be lit, clear of the inverted ones, or along the
///   puzzle's hints) and wait there until the door is down, then walk the hints back to take the rope
///   off the posts it was laid round; or walk into the automatic door's zone;
/// - else take the station that gives no rope (the last one).
/// A step that makes no headway for a while is given up and another is chosen; when nothing is left
/// to try the plan is stuck and says why. Main thread; nothing is allocated per frame.
///
/// A puzzle whose rope must lie a particular way (round a post, clear of an inverted plate) carries
/// its hints in the scene: a child object named "Hints" whose children, in order, stand where the
/// creature walks; it waits at the last. The plan reads them as it reads the rest of the scene.
/// </summary>
internal sealed class AutoPlan
{
    internal enum Step
    {
        ToStation,
        AwaitRope,
        AwaitLid,
        ToPuzzle,
        HoldPuzzle,
        Unwind,
        ToDoorZone,
        AwaitDoor,
        ToLedge,
        AwaitEnding,
        LookAgain,
        Stuck,
    }

    // Horizontal distance (units) at which a waypoint counts as reached.
    private const float Arrive = 0.6f;
    // How far past the last trigger the creature walks, so that the rope trails through it (units).
    private const float RunOn = 2f;
    // How far from an inverted trigger the creature stops, so that the rope behind it stays off (units).
    private const float ClearMargin = 0.6f;
    // A walk that has not come 0.3 units closer for a while first tries to shake the rope free with a
    // step to the side (every few seconds, alternating sides), and counts as stuck after much longer:
    // a chain caught on a rim often comes free of itself.
    private const double SidestepAfter = 5;
    private const double SidestepFor = 0.8;
    private const double StuckAfter = 45;
    private const float Headway = 0.3f;
    // Seconds at the end of a puzzle route without every pillar active before the route is walked again.
    private const double PuzzlePatience = 8;
    private const int PuzzleTries = 3;
    // Seconds to wait for a solved door to be down.
    private const double DoorPatience = 60;
    // Seconds at a station, not waiting, before it counts as one that hands out nothing.
    private const double HandoutGrace = 3;
    private const double LidRecheck = 1;
    // Seconds of finding nothing reachable before the plan counts as stuck.
    private const double LookAgainFor = 10;
    // Paths are found again this often while walking (seconds).
    private const double Repath = 0.5;
    // Near enough to the rope's own well to count as back where the rope's lay began (units).
    private const float WellReach = 2f;
    // How far from a trigger's or zone's centre a point of the mesh may lie and still count (units).
    private const float SnapReach = 4f;
    // Touch steering: the tapped point lies at most this far along the path (the game allows 12).
    private const float TapReach = 8f;
    // The ledge search: directions, step and reach (units), and the height of the creature's ground ray.
    private const int LedgeDirections = 72;
    private const double LedgeRecheck = 10;
    private const float LedgeStep = 0.25f;
    private const float LedgeReach = 40f;
    private const float GroundRay = 1f;
    private const float BodyClearance = 0.45f;
    private const int MaxRoute = 64;
    // The child of a puzzle's object whose children are the puzzle's hints, in order.
    private const string HintsName = "Hints";

    private readonly Scene scene;
    private readonly Character creature;
    private readonly NavigationWorld nav;
    private readonly int groundLayers;
    private readonly bool resumed;

    private readonly List<ChainPlayerSwitch> stations = new();
    private readonly List<PillarsPuzzle> puzzles = new();
    private readonly List<AutoDoor> doors = new();
    private readonly List<ChainPlayerSwitch> taken = new();
    private readonly List<Component> givenUp = new();
    private readonly bool[] puzzleSolved;
    private readonly bool[] puzzleDoorOpen;
    private readonly bool[] autoDoorOpen;
    private ChainPlayerSwitch? lastSeenSwitch;
    private ChainPlayerSwitch? switchAtStep;

    private ChainPlayerSwitch? station;
    private PillarsPuzzle? puzzle;
    private AutoDoor? door;
    private readonly Vector3[] route = new Vector3[MaxRoute];
    private int routeCount;
    private int routeIndex;
    private bool routeHinted;
    private double stepStart;
    private double patienceStart;
    private double lookingSince;
    private int tries;
    private Vector3 ledgeTarget;

    private readonly NavPath path = new();
    private readonly Vector3[] corners = new Vector3[128];
    private int cornerCount;
    private int cornerIndex;
    private Vector3 pathGoal;
    private bool hasPath;
    private double nextRepath;
    private float bestRemaining;
    private double lastHeadway;
    private double now;

    public AutoPlan(Scene scene, Character creature)
    {
        this.scene = scene;
        this.creature = creature;
        nav = scene.Navigation;
        // What the creature's own ground ray sees when it walks alone.
        groundLayers = PhysicsWorld.DefaultRaycastLayers;
        scene.FindComponents(stations);
        scene.FindComponents(puzzles);
        scene.FindComponents(doors);
        puzzleSolved = new bool[puzzles.Count];
        puzzleDoorOpen = new bool[puzzles.Count];
        autoDoorOpen = new bool[doors.Count];
        for (int i = 0; i < puzzles.Count; i++)
        {
            puzzleSolved[i] = puzzles[i].solved;
            puzzleDoorOpen[i] = IsDown(puzzles[i].lockedDoor);
        }
        for (int i = 0; i < doors.Count; i++) autoDoorOpen[i] = IsDown(doors[i].lockedDoor);
        // A saved game resumes at the station reached last: the ones before it count as taken.
        resumed = scene.Engine.Preferences.GetString(StaticVault.PositionKey).Length > 0;
        Current = Step.AwaitRope;
        Choose();
    }

    public Step Current { get; private set; }

    /// <summary>Why the plan is stuck, or what it gave up on last; null while all goes well.</summary>
    public string? Problem { get; private set; }

    public int StationsTaken { get; private set; }
    public int PuzzlesSolved { get; private set; }
    public int DoorsOpened { get; private set; }
    public bool Ended => creature.CurrentPhase() == Character.Phase.Ended;
    public int StationCount => stations.Count;
    public int PuzzleCount => puzzles.Count;
    public int DoorCount => puzzles.Count + doors.Count;

    /// <summary>The creature's world position.</summary>
    public Vector3 CreaturePosition => creature.Transform.Position;

    /// <summary>
    /// One frame of the plan. True when the creature should move: steer is the point to head for
    /// now (on the way), tap a point further along the way for touch steering, on the ground.
    /// </summary>
    public bool Update(double time, out Vector3 steer, out Vector3 tap)
    {
        now = time;
        steer = default;
        tap = default;
        Observe();
        var phase = creature.CurrentPhase();
        if (phase is Character.Phase.Falling or Character.Phase.Ended)
        {
            Current = Step.AwaitEnding;
            return false;
        }
        if (phase == Character.Phase.Manual && Current is not (Step.ToLedge or Step.Stuck)) Choose();
        if (phase == Character.Phase.Waiting && Current != Step.AwaitRope) Enter(Step.AwaitRope);

        switch (Current)
        {
            case Step.ToStation:
                if (!station!.wellLid.IsClosed() && !station.isPlayerHere)
                {
                    Enter(Step.AwaitLid);
                    return false;
                }
                if (Walk(station.Transform.Position, out steer, out tap, out bool stuck)) Enter(Step.AwaitRope);
                else if (stuck) GiveUp(station, "could not reach the station");
                return Current == Step.ToStation;

            case Step.AwaitRope:
                if (phase == Character.Phase.Waiting) return false;
                // Handed a rope (by this station or one on the way), or sent walking alone: on to the next.
                if (!ReferenceEquals(creature.lastSwitch, switchAtStep) || phase == Character.Phase.Manual) Choose();
                else if (now - stepStart > HandoutGrace)
                {
                    if (station is not null) GiveUp(station, "the station handed out no rope");
                    else Choose();
                }
                return false;

            case Step.AwaitLid:
            case Step.LookAgain:
                if (now - stepStart > LidRecheck) Choose();
                return false;

            case Step.ToPuzzle:
                if (puzzle!.solved)
                {
                    Enter(Step.HoldPuzzle);
                    return false;
                }
                if (Walk(route[routeIndex], out steer, out tap, out stuck))
                {
                    routeIndex++;
                    ResetWalk();
                    if (routeIndex >= routeCount)
                    {
                        Enter(Step.HoldPuzzle);
                        patienceStart = now;
                        return false;
                    }
                }
                else if (stuck)
                {
                    // A waypoint the rope will not let the creature reach: wait there as it is.
                    routeIndex = routeCount;
                    Enter(Step.HoldPuzzle);
                    patienceStart = now;
                }
                return Current == Step.ToPuzzle;

            case Step.HoldPuzzle:
                HoldPuzzle();
                return false;

            case Step.Unwind:
            {
                // Back along the hints and on to the well the rope comes from, where its lay began.
                var well = creature.lastSwitch is { } from ? from.Transform.Position : route[0];
                var back = routeIndex >= 0 ? route[routeIndex] : well;
                if (Walk(back, out steer, out tap, out stuck) || stuck || (routeIndex < 0 && Flat(well - creature.Transform.Position).Length() < WellReach))
                {
                    routeIndex--;
                    ResetWalk();
                    if (routeIndex < -1)
                    {
                        Choose();
                        return false;
                    }
                }
                return true;
            }

            case Step.ToDoorZone:
                if (door!.solved)
                {
                    Enter(Step.AwaitDoor);
                    return false;
                }
                if (Walk(route[0], out steer, out tap, out stuck))
                {
                    // In the zone and nothing opened: it wants something else; try other things first.
                    if (!door.solved) GiveUp(door, "the door's zone did not open it");
                }
                else if (stuck) GiveUp(door, "could not reach the door's zone");
                return Current == Step.ToDoorZone;

            case Step.AwaitDoor:
                if (IsDown(door!.lockedDoor)) Choose();
                else if (now - stepStart > DoorPatience) GiveUp(door, "the door did not open");
                return false;

            case Step.ToLedge:
                // Walking alone wanders; if a wall has caught the creature, look for the edge again from there.
                if (now - stepStart > LedgeRecheck && FindLedge(out var again))
                {
                    ledgeTarget = again;
                    stepStart = now;
                }
                steer = ledgeTarget;
                tap = LedgeTapPoint();
                return true;

            default:
                return false;
        }
    }

    /// <summary>Counts what the creature has done: stations taken, puzzles solved, doors opened.</summary>
    private void Observe()
    {
        var last = creature.lastSwitch;
        if (last is not null && !ReferenceEquals(last, lastSeenSwitch))
        {
            lastSeenSwitch = last;
            if (!taken.Contains(last))
            {
                if (resumed && taken.Count == 0)
                {
                    // Resuming a saved game: the stations before this one were taken in an earlier run.
                    for (int i = 0; i < stations.Count && !ReferenceEquals(stations[i], last); i++) taken.Add(stations[i]);
                }
                taken.Add(last);
                StationsTaken++;
            }
        }
        for (int i = 0; i < puzzles.Count; i++)
        {
            if (!puzzleSolved[i] && puzzles[i].solved)
            {
                puzzleSolved[i] = true;
                PuzzlesSolved++;
            }
            if (!puzzleDoorOpen[i] && IsDown(puzzles[i].lockedDoor))
            {
                puzzleDoorOpen[i] = true;
                DoorsOpened++;
            }
        }
        for (int i = 0; i < doors.Count; i++)
        {
            if (!autoDoorOpen[i] && IsDown(doors[i].lockedDoor))
            {
                autoDoorOpen[i] = true;
                DoorsOpened++;
            }
        }
    }

    private void HoldPuzzle()
    {
        var p = puzzle!;
        if (p.solved)
        {
            if (!IsDown(p.lockedDoor))
            {
                if (now - stepStart > DoorPatience) GiveUp(p, "the puzzle's door did not open");
            }
            else if (routeHinted && routeCount > 1)
            {
                // A rope laid round posts would hold the creature back: take it off the way it went on,
                // from the last hint reached (the puzzle may have been solved on the way to the next).
                routeIndex = routeIndex >= routeCount ? routeCount - 2 : routeIndex - 1;
                Enter(Step.Unwind);
            }
            else
            {
                Choose();
            }
            return;
        }
        // While every pillar is active the pillars sink; patience runs only while some are not.
        if (AllPillarsActive(p))
        {
            patienceStart = now;
            return;
        }
        if (now - patienceStart <= PuzzlePatience) return;
        tries++;
        if (tries >= PuzzleTries)
        {
            GiveUp(p, "the rope did not light the puzzle's pillars");
            return;
        }
        // Walk the route again from its start: back along the rope, then through the triggers once more.
        routeIndex = 0;
        Enter(Step.ToPuzzle);
    }

    private static bool AllPillarsActive(PillarsPuzzle p)
    {
        var pillars = p.pillars;
        for (int i = 0; i < pillars.Length; i++)
        {
            if (!pillars[i].IsPillarActive()) return false;
        }
        return pillars.Length > 0;
    }

    // ---- choosing the next step ----------------------------------------------------------------

    private void Choose()
    {
        ResetWalk();
        station = null;
        puzzle = null;
        door = null;
        var phase = creature.CurrentPhase();
        if (phase == Character.Phase.Manual)
        {
            if (FindLedge(out ledgeTarget)) Enter(Step.ToLedge);
            else Stuck("no edge of the ground to walk off");
            return;
        }
        if (phase == Character.Phase.Waiting)
        {
            Enter(Step.AwaitRope);
            return;
        }

        if (NearestStation(givesRope: true, out var next, out bool lidOpen))
        {
            station = next;
            Enter(Step.ToStation);
            return;
        }
        if (lidOpen)
        {
            // A station ahead waits for its old rope to come home before its lid closes.
            Enter(Step.AwaitLid);
            return;
        }
        if (NearestOpener(out var nextPuzzle, out var nextDoor))
        {
            if (nextPuzzle is not null)
            {
                puzzle = nextPuzzle;
                tries = 0;
                BuildPuzzleRoute(nextPuzzle);
                routeIndex = 0;
                Enter(Step.ToPuzzle);
            }
            else
            {
                door = nextDoor;
                routeCount = 1;
                Enter(Step.ToDoorZone);
            }
            return;
        }
        if (NearestStation(givesRope: false, out next, out lidOpen))
        {
            station = next;
            Enter(Step.ToStation);
            return;
        }
        if (lidOpen)
        {
            Enter(Step.AwaitLid);
            return;
        }
        // The world may still be changing (a door settling, a lid closing): look again for a while.
        if (Current != Step.LookAgain)
        {
            lookingSince = now;
            Enter(Step.LookAgain);
        }
        else if (now - lookingSince > LookAgainFor) Stuck("nothing left that the creature can reach");
        else Enter(Step.LookAgain);
    }

    private void Enter(Step step)
    {
        Current = step;
        stepStart = now;
        switchAtStep = creature.lastSwitch;
        ResetWalk();
    }

    private void GiveUp(Component what, string why)
    {
        if (!givenUp.Contains(what)) givenUp.Add(what);
        Problem = why + ": " + what.SceneObject.Path;
        Choose();
    }

    private void Stuck(string why)
    {
        Current = Step.Stuck;
        Problem = why;
    }

    /// <summary>
    /// The nearest station by path that is not taken, not given up and (when givesRope) gives a rope,
    /// or (when not) gives none. lidOpen tells that such a station is reachable but its lid is open.
    /// </summary>
    private bool NearestStation(bool givesRope, out ChainPlayerSwitch? best, out bool lidOpen)
    {
        best = null;
        lidOpen = false;
        float bestLength = float.MaxValue;
        var from = creature.Transform.Position;
        for (int i = 0; i < stations.Count; i++)
        {
            var s = stations[i];
            if (!s.SceneObject.ActiveInHierarchy) continue;
            if (taken.Contains(s) || givenUp.Contains(s) || ReferenceEquals(s, creature.lastSwitch)) continue;
            if ((s.ropeConfig.SegmentsCount > 0) != givesRope) continue;
            // A way is never shorter than the straight line: far stations need no path search.
            if (Flat(s.Transform.Position - from).Length() >= bestLength) continue;
            if (!PathLength(from, s.Transform.Position, out float length) || length >= bestLength) continue;
            if (!s.wellLid.IsClosed())
            {
                lidOpen = true;
                continue;
            }
            best = s;
            bestLength = length;
        }
        return best is not null;
    }

    /// <summary>The nearest unsolved puzzle whose triggers, or automatic door whose zone, the creature can reach.</summary>
    private bool NearestOpener(out PillarsPuzzle? bestPuzzle, out AutoDoor? bestDoor)
    {
        bestPuzzle = null;
        bestDoor = null;
        float bestLength = float.MaxValue;
        var from = creature.Transform.Position;
        for (int i = 0; i < puzzles.Count; i++)
        {
            var p = puzzles[i];
            if (p.solved || givenUp.Contains(p) || p.pillars.Length == 0) continue;
            if (!PuzzleReach(p, from, out float length) || length >= bestLength) continue;
            bestPuzzle = p;
            bestLength = length;
        }
        for (int i = 0; i < doors.Count; i++)
        {
            var d = doors[i];
            if (d.solved || givenUp.Contains(d) || !ZonePoint(d, out var point)) continue;
            if (Flat(point - from).Length() >= bestLength) continue;
            if (!PathLength(from, point, out float length) || length >= bestLength) continue;
            bestDoor = d;
            bestPuzzle = null;
            bestLength = length;
            route[0] = point;
        }
        return bestPuzzle is not null || bestDoor is not null;
    }

    /// <summary>Whether every trigger of the puzzle that must be lit can be reached; length is the way to the nearest.</summary>
    private bool PuzzleReach(PillarsPuzzle p, Vector3 from, out float nearest)
    {
        nearest = float.MaxValue;
        int found = 0;
        var pillars = p.pillars;
        for (int i = 0; i < pillars.Length; i++)
        {
            var triggers = pillars[i].triggers;
            for (int k = 0; k < triggers.Length; k++)
            {
                if (triggers[k].inverted) continue;
                if (!TriggerPoint(triggers[k], out var point) || !PathLength(from, point, out float length)) return false;
                nearest = MathF.Min(nearest, length);
                found++;
            }
        }
        return found > 0;
    }

    /// <summary>
    /// The way through the puzzle: its hint's waypoints, or the centres of its triggers that must be
    /// lit, each next one the nearest to the one before, then a little further on.
    /// </summary>
    private void BuildPuzzleRoute(PillarsPuzzle p)
    {
        routeCount = 0;
        var hints = p.Transform.Find(HintsName);
        routeHinted = hints is { ChildCount: > 0 };
        if (hints is { ChildCount: > 0 })
        {
            for (int i = 0; i < hints.ChildCount && routeCount < MaxRoute; i++)
            {
                var w = hints.GetChild(i).Position;
                route[routeCount++] = nav.SamplePosition(w, out var onMesh, SnapReach) ? onMesh : w;
            }
            return;
        }

        var pillars = p.pillars;
        for (int i = 0; i < pillars.Length; i++)
        {
            var triggers = pillars[i].triggers;
            for (int k = 0; k < triggers.Length && routeCount < MaxRoute - 1; k++)
            {
                if (!triggers[k].inverted && TriggerPoint(triggers[k], out var point)) route[routeCount++] = point;
            }
        }
        // Nearest first, from where the creature stands.
        var at = creature.Transform.Position;
        for (int i = 0; i < routeCount; i++)
        {
            int best = i;
            float bestDistance = float.MaxValue;
            for (int k = i; k < routeCount; k++)
            {
                float d = PathLength(at, route[k], out float length) ? length : Flat(route[k] - at).Length() + 1000f;
                if (d < bestDistance)
                {
                    bestDistance = d;
                    best = k;
                }
            }
            (route[i], route[best]) = (route[best], route[i]);
            at = route[i];
        }
        if (routeCount == 0) return;
        var before = routeCount > 1 ? route[routeCount - 2] : creature.Transform.Position;
        var along = Flat(route[routeCount - 1] - before);
        if (along.LengthSquared() < 1e-6f) return;
        // On past the last trigger, but not onto a trigger that must stay clear of rope.
        for (float run = RunOn; run > RunOn * 0.2f; run *= 0.5f)
        {
            var past = route[routeCount - 1] + Vector3.Normalize(along) * run;
            if (!nav.SamplePosition(past, out var onMesh, 1f) || OnInvertedTrigger(p, onMesh)) continue;
            route[routeCount++] = onMesh;
            return;
        }
    }

    /// <summary>Whether a point lies over one of the puzzle's inverted triggers (with a margin for the rope behind the creature).</summary>
    private static bool OnInvertedTrigger(PillarsPuzzle p, Vector3 point)
    {
        var pillars = p.pillars;
        for (int i = 0; i < pillars.Length; i++)
        {
            var triggers = pillars[i].triggers;
            for (int k = 0; k < triggers.Length; k++)
            {
                if (!triggers[k].inverted || triggers[k].GetComponent<Collider>() is not { } c) continue;
                var b = c.Bounds;
                if (point.X > b.Min.X - ClearMargin && point.X < b.Max.X + ClearMargin
                    && point.Z > b.Min.Z - ClearMargin && point.Z < b.Max.Z + ClearMargin) return true;
            }
        }
        return false;
    }

    private bool TriggerPoint(ActivePillarTrigger trigger, out Vector3 point)
    {
        point = default;
        var collider = trigger.GetComponent<Collider>();
        if (collider is null) return false;
        return nav.SamplePosition(collider.Bounds.Center, out point, SnapReach);
    }

    private bool ZonePoint(AutoDoor d, out Vector3 point)
    {
        point = default;
        var collider = d.GetComponent<Collider>();
        if (collider is null) return false;
        return nav.SamplePosition(collider.Bounds.Center, out point, SnapReach);
    }

    // ---- walking ---------------------------------------------------------------------------------

    private void ResetWalk()
    {
        hasPath = false;
        nextRepath = 0;
        bestRemaining = float.MaxValue;
        lastHeadway = now;
    }

    /// <summary>
    /// Heads along the navigation path to goal: true once the creature is within reach of it. steer
    /// is the next corner of the way, tap a point up to 8 units further along it. stuck tells that
    /// the way has not grown shorter for a while (a rope at its full length, a door that stayed shut).
    /// </summary>
    private bool Walk(Vector3 goal, out Vector3 steer, out Vector3 tap, out bool stuck)
    {
        var at = creature.Transform.Position;
        stuck = false;
        steer = goal;
        tap = goal;
        if (Flat(goal - at).Length() < Arrive) return true;

        if (!hasPath || now >= nextRepath || Vector3.DistanceSquared(goal, pathGoal) > 1e-4f)
        {
            pathGoal = goal;
            nextRepath = now + Repath;
            hasPath = nav.CalculatePath(at, goal, path);
            cornerCount = hasPath ? path.GetCornersNonAlloc(corners) : 0;
            cornerIndex = 1;
            float remaining = hasPath ? path.Length : Flat(goal - at).Length();
            if (remaining < bestRemaining - Headway)
            {
                bestRemaining = remaining;
                lastHeadway = now;
            }
        }
        double stalled = now - lastHeadway;
        if (stalled > StuckAfter) stuck = true;
        if (!hasPath || cornerCount < 2) return false;

        while (cornerIndex < cornerCount - 1 && Flat(corners[cornerIndex] - at).Length() < Arrive * 0.5f) cornerIndex++;
        steer = corners[cornerIndex];
        if (stalled > SidestepAfter)
        {
            // Within each period, a short step across the way, to one side and next time to the other.
            double period = SidestepAfter + SidestepFor;
            double into = (stalled - SidestepAfter) % period;
            if (into < SidestepFor)
            {
                var ahead = Flat(steer - at);
                var across = new Vector3(-ahead.Z, 0f, ahead.X);
                if (((int)((stalled - SidestepAfter) / period) & 1) == 1) across = -across;
                steer = at + across;
            }
        }

        // Touch steering taps a point on the way, as far as the tap's reach allows.
        float left = TapReach;
        var from = at;
        tap = corners[cornerCount - 1];
        for (int i = cornerIndex; i < cornerCount; i++)
        {
            float leg = Vector3.Distance(from, corners[i]);
            if (leg >= left)
            {
                tap = from + (corners[i] - from) * (left / leg);
                break;
            }
            left -= leg;
            from = corners[i];
        }
        return false;
    }

    private bool PathLength(Vector3 from, Vector3 to, out float length)
    {
        length = 0f;
        if (!nav.CalculatePath(from, to, path)) return false;
        length = path.Length;
        hasPath = false; // the walk's own path was overwritten
        return true;
    }

    // ---- the ledge ---------------------------------------------------------------------------------

    /// <summary>
    /// The nearest place, seen from the creature, where the ground ends with no wall before it: of
    /// every direction around, the one in which the creature's own ground ray first finds nothing
    /// while a body-wide band stays clear of walls. target is a point past that edge.
    /// </summary>
    private bool FindLedge(out Vector3 target)
    {
        target = default;
        var body = creature.PlayerRig();
        var p = creature.Transform.Position;
        float best = float.MaxValue;
        for (int k = 0; k < LedgeDirections; k++)
        {
            float angle = k * (MathF.PI * 2f / LedgeDirections);
            var dir = new Vector3(MathF.Cos(angle), 0f, MathF.Sin(angle));
            var side = new Vector3(-dir.Z, 0f, dir.X) * (BodyClearance * 0.8f);
            float wall = MathF.Min(WallDistance(p, dir, body), MathF.Min(WallDistance(p + side, dir, body), WallDistance(p - side, dir, body)));
            for (float d = LedgeStep; d < MathF.Min(wall - BodyClearance, best); d += LedgeStep)
            {
                if (HasGround(p + dir * d, body) && HasGround(p + dir * d + side, body) && HasGround(p + dir * d - side, body)) continue;
                best = d;
                target = p + dir * (d + RunOn);
                break;
            }
        }
        return best < float.MaxValue;
    }

    private float WallDistance(Vector3 from, Vector3 dir, RigidBody body)
        => scene.Physics.Raycast(from, dir, out var hit, LedgeReach, groundLayers, body) ? hit.Distance : LedgeReach;

    private bool HasGround(Vector3 at, RigidBody body) => scene.Physics.Raycast(at, -Vector3.UnitY, out _, GroundRay, groundLayers, body);

    /// <summary>A point on the ground just before the ledge, toward the target, for touch steering.</summary>
    private Vector3 LedgeTapPoint()
    {
        var at = creature.Transform.Position;
        var toward = Flat(ledgeTarget - at);
        float length = toward.Length();
        if (length < 1e-4f) return ledgeTarget;
        var dir = toward / length;
        var body = creature.PlayerRig();
        var point = at;
        for (float d = LedgeStep; d < length; d += LedgeStep)
        {
            if (!HasGround(at + dir * d, body)) break;
            point = at + dir * d;
        }
        return point - Vector3.UnitY * 0.4f;
    }

    // ---- helpers -----------------------------------------------------------------------------------

    private static bool IsDown(Transform door) => door.LocalPosition.Y <= Puzzle.SunkHeight(door) + 1e-4f;

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
