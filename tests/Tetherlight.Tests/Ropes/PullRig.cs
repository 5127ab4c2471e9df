using System.Globalization;
using System.Numerics;
using System.Text;
using Tetherlight.Platform;

namespace Tetherlight.Tests.Ropes;

using Engine = Tetherlight.Platform.Engine;

/// <summary>
/// The game's own station, rope and creature templates on a flat floor, in a scene written in the
/// shipping format: the creature starts in the well of station A (rope of <c>segments</c>) and, once
/// it holds that rope, is steered straight along one of the four level directions the way held
/// keys steer it (its follow target sent a little ahead of it each frame). An optional station B
/// stands <c>spacing</c> units further on, with a rope of its own: taking it lets A's rope go.
/// The floor has a 3 × 3 hole under each well, as levels give them, and the links sound through
/// four shared chain sources, as in the slice.
/// </summary>
internal sealed class PullRig
{
    public const float Frame = 0.02f;

    /// <summary>How far ahead of the creature the steering puts its target, as a held key does.</summary>
    private const float Lead = 0.7f;

    public readonly Engine Engine;
    public readonly Scene Scene;
    public readonly Character Creature;
    public readonly ChainPlayerSwitch A;
    public readonly ChainPlayerSwitch? B;
    private readonly NavMeshAgent target;
    private readonly Vector3 direction;
    private readonly List<Joint> joints = new();
    private readonly List<RigidBody> bodies = new();

    public PullRig(int segments, int direction = 0, float spacing = 0f, int segmentsB = 6, float length = 40f)
    {
        this.direction = Vector3.Transform(Vector3.UnitZ, MathUtil.Yaw(90f * direction));
        Engine = TestAssets.Engine();
        Scene = TestAssets.Loader().LoadText(Engine, "pull", SceneJson(segments, direction, spacing, segmentsB, length), "pull.json");
        Creature = Scene.Find("Level/Game/CreatureRig/Creature")!.GetComponent<Character>()!;
        target = Scene.Find("Level/Game/CreatureRig/FollowTarget")!.GetComponent<NavMeshAgent>()!;
        A = Scene.Find("Level/A")!.GetComponent<ChainPlayerSwitch>()!;
        B = spacing > 0f ? Scene.Find("Level/B")!.GetComponent<ChainPlayerSwitch>() : null;
    }

    public Vector3 WellA => A.Transform.Position;

    /// <summary>The creature's horizontal distance from A's well centre.</summary>
    public float Distance
    {
        get
        {
            var d = Creature.Transform.Position - WellA;
            return new Vector2(d.X, d.Z).Length();
        }
    }

    /// <summary>A's rope while the creature holds it, else none.</summary>
    public ChainSpawner? HeldRopeOfA => Creature.lastSwitch == A ? Creature.connectedRope : null;

    /// <summary>One frame, steering straight on once the creature holds a rope and is not waiting.</summary>
    public void RunFrame(bool steer = true)
    {
        if (steer && Creature.currentRope.Exists() && !Creature.isWaitingForChainSwitch && !Creature.IsDetached())
        {
            var p = Creature.Transform.Position + direction * Lead;
            target.SetDestination(new Vector3(p.X, 0f, p.Z));
        }
        Engine.RunFrame(Frame);
    }

    /// <summary>The widest gap of a rope's chain joints (link to link and segment to segment), as a share of the link spacing.</summary>
    public float WorstGap(ChainSpawner rope)
    {
        if (rope.totalSpawned == 0) return 0f;
        float worst = 0f;
        for (int s = 0; s < rope.totalSpawned; s++)
        {
            var seg = rope.segments[s];
            worst = MathF.Max(worst, GapsOn(seg.secondLink));
            worst = MathF.Max(worst, GapsOn(seg.thirdLink));
            worst = MathF.Max(worst, GapsOn(seg.lastLink));
        }
        return MathF.Max(worst, rope.start.Gap / LinkSpacing(rope.segments[0].firstLink));
    }

    /// <summary>Distance between neighbouring links' joints: the segment template's 1.5 local units at the link's scale.</summary>
    private static float LinkSpacing(RigidBody link) => 1.5f * link.Transform.LossyScale.Y;

    private float GapsOn(RigidBody link)
    {
        joints.Clear();
        link.SceneObject.GetComponents(joints);
        float worst = 0f;
        foreach (var j in joints)
        {
            if (j.IsHolding) worst = MathF.Max(worst, j.Gap / LinkSpacing(link));
        }
        return worst;
    }

    /// <summary>True when every body of the scene has a finite pose and velocity.</summary>
    public bool AllFinite()
    {
        bodies.Clear();
        Scene.FindComponents(bodies);
        foreach (var b in bodies)
        {
            if (!b.Position.IsFinite() || !b.Velocity.IsFinite()) return false;
        }
        return true;
    }

    private static string F(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);

    private static string SceneJson(int segments, int direction, float spacing, int segmentsB, float length)
    {
        const float half = 1.5f;
        const float width = 12f;
        var holes = new List<float> { 0f };
        if (spacing > 0f) holes.Add(spacing);
        float end = Math.Max(length, spacing + 12f);
        var tiles = new StringBuilder();
        void Tile(string name, float x0, float x1, float z0, float z1)
        {
            if (x1 - x0 < 1e-3f || z1 - z0 < 1e-3f) return;
            tiles.Append($$"""
                { "name": "{{name}}", "layer": "Ground", "position": [{{F((x0 + x1) / 2)}}, -0.5, {{F((z0 + z1) / 2)}}], "scale": [{{F(x1 - x0)}}, 1, {{F(z1 - z0)}}],
                  "components": [ { "type": "BoxCollider", "friction": 0 } ] },
                """);
        }
        Tile("West", -width, -half, -12f, end);
        Tile("East", half, width, -12f, end);
        float from = -12f;
        for (int i = 0; i < holes.Count; i++)
        {
            Tile("Band" + i, -half, half, from, holes[i] - half);
            from = holes[i] + half;
        }
        Tile("Band" + holes.Count, -half, half, from, end);
        string b = spacing > 0f
            ? $$"""
                { "template": "Station", "name": "B", "position": [0, 0, {{F(spacing)}}],
                  "overrides": [ { "path": ".", "type": "SourceConfiguration", "SegmentsCount": {{segmentsB}} } ] },
                """
            : "";
        return $$"""
            {
              "include": [ "templates/rope.json", "templates/station.json", "templates/creature.json" ],
              "layers": { "8": "Ground" },
              "ignoreCollisions": [
                ["RopeInner", "Ground"], ["RopeInner", "Default"], ["RopeEnd", "Ground"], ["RopeEnd", "Default"],
                ["Player", "RopeOuter"], ["Player", "RopeInner"], ["Player", "RopeEnd"], ["Player", "WellShaft"]
              ],
              "templates": { "Scratch": { "name": "Scratch" } },
              "clips": { "clink1": { "synth": "chain-clink", "seed": 1 }, "clink2": { "synth": "chain-clink", "seed": 2 } },
              "objects": [
                {
                  "name": "ChainSounds",
                  "components": [ { "type": "ChainSounds",
                    "sources": [ { "ref": "S1", "component": "AudioSource" }, { "ref": "S2", "component": "AudioSource" },
                                 { "ref": "S3", "component": "AudioSource" }, { "ref": "S4", "component": "AudioSource" } ],
                    "chainClips": ["clink1", "clink2"] } ],
                  "children": [
                    { "name": "S1", "components": [ { "type": "AudioSource" } ] }, { "name": "S2", "components": [ { "type": "AudioSource" } ] },
                    { "name": "S3", "components": [ { "type": "AudioSource" } ] }, { "name": "S4", "components": [ { "type": "AudioSource" } ] }
                  ]
                },
                {
                  "name": "Level",
                  "rotation": [0, {{90 * direction}}, 0],
                  "components": [ { "type": "NavigationSettings", "walkableLayers": ["Ground", "WellCover"], "agentRadius": 0.4 } ],
                  "children": [
                    {{tiles}}
                    { "template": "Station", "name": "A",
                      "overrides": [ { "path": ".", "type": "SourceConfiguration", "SegmentsCount": {{segments}} } ] },
                    {{b}}
                    {
                      "name": "Game",
                      "components": [
                        { "type": "PlayerSystem",
                          "player": { "ref": "CreatureRig/Creature", "component": "Character" },
                          "playerTarget": { "ref": "CreatureRig/FollowTarget", "component": "NavMeshAgent" },
                          "scratchTemplate": "Scratch",
                          "musicSource": { "ref": "/Level/Game", "component": "AudioSource" },
                          "detachedProfileTrigger": { "ref": "/Level/Game" } },
                        { "type": "AudioSource" }
                      ],
                      "children": [
                        { "template": "CreatureRig", "overrides": [ { "path": "Creature", "type": "Character", "EndScene": { "ref": "/Level/Game" } } ] }
                      ]
                    }
                  ]
                }
              ]
            }
            """;
    }
}
