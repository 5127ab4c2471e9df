using System.Numerics;
using Tetherlight.Platform;
using PlatformEngine = Tetherlight.Platform.Engine;

namespace Tetherlight.Tests.Steering;

/// <summary>Keys and a gamepad stick held until changed, read by the engine like a real device.</summary>
internal sealed class HeldInput : IInputDevice
{
    public readonly HashSet<Key> Keys = new();
    public Vector2 Stick;
    public Vector2 Mouse;
    public bool MouseHeld;
    public readonly List<Touch> Touches = new();

    public void Poll(InputFrame frame, GameClock clock)
    {
        foreach (var k in Keys) frame.KeysHeld.Add(k);
        frame.LeftStick = Stick;
        frame.GamepadConnected = Stick != Vector2.Zero;
        frame.MousePosition = Mouse;
        frame.MouseLeftHeld |= MouseHeld;
        frame.Touches.AddRange(Touches);
    }
}

/// <summary>
/// A 20 × 20 floor (top at y = 0, x and z from −10 to 10) on the ground layer, a thin wall along x
/// at z 1.0 … 1.2 from x = −8 to 8, a creature standing at <see cref="Start"/> (0.5 above the floor)
/// with the steering target as its child, the agent it follows at its feet, and a way indicator
/// with both marker objects. The creature's own component stays disabled: only steering acts.
/// </summary>
internal sealed class SteeringRig
{
    public const int GroundLayer = 8;
    public const int WallLayer = 9;
    public static readonly Vector3 Start = new(0f, 0.5f, -2f);

    public readonly PlatformEngine Engine = new();
    public readonly Scene Scene;
    public readonly HeldInput Input = new();
    public readonly Character Player;
    public readonly NavMeshAgent Agent;
    public readonly WayIndicator Way;
    public readonly SceneObject Inactive;
    public readonly SceneObject Allow;

    public SteeringRig()
    {
        Scene = Engine.NewScene("steering");
        Engine.Input.AddDevice(Input);
        Scene.Layers.SetName(GroundLayer, "Ground");
        Scene.Layers.SetName(WallLayer, "Walls");
        var nav = Scene.Navigation;
        nav.WalkableMask = 1 << GroundLayer;
        nav.ObstacleMask = 1 << WallLayer;
        nav.AgentRadius = 0.1f;
        nav.CellSize = 0.05f;
        nav.AgentHeight = 1f;

        Box("Floor", GroundLayer, new Vector3(0f, -0.5f, 0f), new Vector3(20f, 1f, 20f));
        Box("Wall", WallLayer, new Vector3(0f, 1f, 1.1f), new Vector3(16f, 2f, 0.2f));

        var creature = new SceneObject("Creature", Scene);
        creature.Transform.Position = Start;
        Player = new Character { Enabled = false };
        creature.AddComponent(Player);

        var agentObject = new SceneObject("Target", Scene);
        agentObject.Transform.Position = Start with { Y = 0f };
        Agent = agentObject.AddComponent<NavMeshAgent>();
        Agent.Speed = 0f; // the agent holds its path and stays put, so remaining distances stay readable

        var wayObject = new SceneObject("Way", Scene);
        Inactive = new SceneObject("Inactive", Scene);
        Inactive.Transform.SetParent(wayObject.Transform);
        Allow = new SceneObject("Allow", Scene);
        Allow.Transform.SetParent(wayObject.Transform);
        Way = wayObject.AddComponent<WayIndicator>();
        Way.inactive = Inactive;
        Way.allow = Allow;
        Way.player = Player;
    }

    public SceneObject Box(string name, int layer, Vector3 centre, Vector3 size)
    {
        var o = new SceneObject(name, Scene) { Layer = layer };
        o.Transform.Position = centre;
        o.AddComponent<BoxCollider>().Size = size;
        return o;
    }

    /// <summary>Joystick steering on a child of the creature.</summary>
    public JoystiqControlledTarget Joystick()
    {
        var o = new SceneObject("Steer", Scene);
        o.Transform.SetParent(Player.Transform, worldPositionStays: false);
        var c = new JoystiqControlledTarget { playerNav = Agent, player = Player, ground = 1 << GroundLayer, way = Way };
        o.AddComponent(c);
        return c;
    }

    /// <summary>Touch steering, with a 1280 × 720 window, a camera 10 units above the floor looking straight down (screen up is world +z) and one user-interface image.</summary>
    public TouchControlledOverlay Touch(out Camera camera, out Vector2 uiPoint)
    {
        Engine.Display.SetResolution(1280, 720, false);
        var cam = new SceneObject("Camera", Scene) { Tag = "MainCamera" };
        cam.Transform.Position = new Vector3(0f, 10f, -2f);
        cam.Transform.Rotation = MathUtil.Euler(90f, 0f, 0f);
        camera = cam.AddComponent<Camera>();

        var canvas = new SceneObject("Canvas", Scene);
        canvas.AddComponent<Canvas>();
        var button = new SceneObject("Button", Scene);
        button.Transform.SetParent(canvas.Transform, worldPositionStays: false);
        var rect = button.AddComponent<UiRect>();
        rect.AnchorMin = rect.AnchorMax = new Vector2(0.3f, 0.3f); // over open floor, 5 units from the creature
        rect.SizeDelta = new Vector2(100f, 100f);
        button.AddComponent<UiImage>();
        uiPoint = new Vector2(384f, 216f);

        var o = new SceneObject("TouchLayer", Scene);
        var c = new TouchControlledOverlay { playerNav = Agent, player = Player, ground = 1 << GroundLayer, way = Way };
        o.AddComponent(c);
        return c;
    }

    public void Frame(float dt = 0.1f) => Engine.RunFrame(dt);

    public void Virtual(float h, float v)
    {
        Engine.Input.Virtual.SetAxis("Horizontal", h);
        Engine.Input.Virtual.SetAxis("Vertical", v);
    }

    /// <summary>The stick that the −120° turn carries onto a unit world direction on the floor.</summary>
    public static Vector2 StickFor(Vector3 worldDirection)
    {
        var s = Vector3.Transform(worldDirection, MathUtil.Yaw(120f));
        return new Vector2(s.X, s.Z);
    }
}
