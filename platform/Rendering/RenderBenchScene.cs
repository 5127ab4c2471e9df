/*
 * Fills a scene with a fixed load for measuring drawing, the same objects at the same places each
 * time. Build asks the engine for a new scene and hands it to Populate, which can also fill a
 * scene made elsewhere. Two components defined here supply the motion: BenchChainSway places the
 * links and BenchOrbit the creature's light, both straight from Clock.TimeSinceStart, so a pose
 * depends on the time and not on the frames before it.
 */
using System.Numerics;

namespace Tetherlight.Platform;

/// <summary>
/// A scene built in code to measure drawing: 400 static boxes on a grid, three chains of 120
/// low-poly links (30 segments of 4) that sway every frame, six glowing pillars with their
/// lights, a moving light for the creature, and an on-screen joystick with a label. The
/// benchmarks and the windowed frame report share it.
/// </summary>
public static class RenderBenchScene
{
    public const string Name = "render-bench";
    public const int Boxes = 400;
    public const int Chains = 3;
    public const int LinksPerChain = 120;

    public static Scene Build(Engine engine)
    {
        var scene = engine.NewScene(Name);
        Populate(scene);
        return scene;
    }

    /// <summary>
    /// Only adds objects, so a second call on the same scene doubles the load. Objects of a kind
    /// share one mesh and one material and differ by transform or property block.
    /// </summary>
    public static void Populate(Scene scene)
    {
        var stone = new Material("stone") { Color = new Color(0.42f, 0.40f, 0.38f) };
        var iron = new Material("iron") { Color = new Color(0.55f, 0.52f, 0.5f) };
        var glow = new Material("pillar glow", "glow") { Color = new Color(1f, 0.62f, 0.25f) };
        var box = new Mesh("box", MeshShape.Box, Vector3.One);
        var link = new Mesh("link", MeshShape.ChainLink, new Vector3(0.5f, 0.25f, 0.05f));
        var pillar = new Mesh("pillar", MeshShape.Cylinder, new Vector3(0.45f, 3f, 0f));

        var camera = new SceneObject("Main Camera", scene) { Tag = "MainCamera" };
        camera.Transform.Position = new Vector3(0f, 15f, -17f);
        // Reads the position back to aim at a point near the middle, so the position has to be set
        // first.
        camera.Transform.Rotation = MathUtil.LookRotation(new Vector3(0f, 1f, 3f) - camera.Transform.Position);
        var cam = camera.AddComponent<Camera>();
        cam.FieldOfView = 60f;
        var settings = camera.AddComponent<RenderSettings>();
        settings.FogStart = 14f;
        settings.FogEnd = 60f;

        var floor = new SceneObject("Floor", scene);
        // The fixed seed repeats the same box heights, which keeps runs comparable.
        var random = new Random(7);
        for (int i = 0; i < Boxes; i++)
        {
            // Twenty boxes to a row: box 45 stands in column 5 of row 2.
            int gx = i % 20, gz = i / 20;
            var o = new SceneObject("Box", scene);
            o.Transform.SetParent(floor.Transform, worldPositionStays: false);
            // Columns 0, 5, 10 and 15 rise to as much as 2.9, the others to 0.7, which makes
            // ridges across the floor.
            float h = 0.4f + (float)random.NextDouble() * (gx % 5 == 0 ? 2.5f : 0.3f);
            // Half the height is added so that the undersides line up at -0.2 whatever the height.
            // A step of 1.25 with boxes 1.2 wide leaves gaps of 0.05.
            o.Transform.LocalPosition = new Vector3((gx - 9.5f) * 1.25f, h * 0.5f - 0.2f, (gz - 6f) * 1.25f);
            o.Transform.LocalScale = new Vector3(1.2f, h, 1.2f);
            var r = o.AddComponent<MeshRenderer>();
            r.Mesh = box;
            r.SharedMaterial = stone;
        }

        for (int p = 0; p < 6; p++)
        {
            var o = new SceneObject("Pillar", scene);
            o.Transform.Position = new Vector3(-9f + p * 3.6f, 1.5f, 9f);
            var r = o.AddComponent<MeshRenderer>();
            r.Mesh = pillar;
            r.SharedMaterial = glow;
            var block = new MaterialPropertyBlock();
            // The value goes into a block per renderer because the six pillars share one material.
            // It climbs from 1/6 to 1, and the light's intensity below climbs with it, from about
            // 0.13 to 0.8.
            block.SetFloat(ShaderProperty.FireRange, (p + 1) / 6f);
            r.SetPropertyBlock(block);
            var light = o.AddComponent<Light>();
            light.Color = new Color(1f, 0.6f, 0.25f);
            light.Intensity = 0.8f * (p + 1) / 6f;
            light.Range = 6f;
        }

        var creature = new SceneObject("Creature Light", scene);
        creature.Transform.Position = new Vector3(0f, 2f, 0f);
        var creatureLight = creature.AddComponent<Light>();
        creatureLight.Color = new Color(0.75f, 0.9f, 1f);
        creatureLight.Intensity = 1.6f;
        creatureLight.Range = 14f;
        creature.AddComponent<BenchOrbit>();

        for (int c = 0; c < Chains; c++)
        {
            var root = new SceneObject("Chain", scene);
            root.Transform.Position = new Vector3(-6f + c * 6f, 7f, 2f);
            var sway = root.AddComponent<BenchChainSway>();
            // Offsets of 0, 1.7 and 3.4 keep the three chains from swinging in step.
            sway.Phase = c * 1.7f;
            for (int i = 0; i < LinksPerChain; i++)
            {
                var o = new SceneObject("Link", scene);
                // Links hang directly from the root, not from each other, since the sway works out
                // each position relative to the chain's anchor.
                o.Transform.SetParent(root.Transform, worldPositionStays: false);
                var r = o.AddComponent<MeshRenderer>();
                r.Mesh = link;
                r.SharedMaterial = iron;
                sway.Links.Add(o.Transform);
            }
        }

        var canvasObject = new SceneObject("Canvas", scene);
        canvasObject.AddComponent<Canvas>();
        var background = NewUi("Joystick", canvasObject, new Vector2(0.12f, 0.2f), new Vector2(180, 180));
        var backgroundImage = background.SceneObject.AddComponent<UiImage>();
        backgroundImage.Circle = true;
        backgroundImage.Color = new Color(1f, 1f, 1f, 0.12f);
        var knob = NewUi("Knob", background.SceneObject, new Vector2(0.5f, 0.5f), new Vector2(80, 80));
        var knobImage = knob.SceneObject.AddComponent<UiImage>();
        knobImage.Circle = true;
        knobImage.Color = new Color(1f, 0.9f, 0.7f, 0.35f);
        var joystick = knob.SceneObject.AddComponent<OnScreenJoystick>();
        joystick.Background = background;
        var label = NewUi("Label", canvasObject, new Vector2(0.5f, 0.94f), new Vector2(900, 40));
        var text = label.SceneObject.AddComponent<UiText>();
        // The totals are typed in, 3 chains of 120 links making 360, so they must be changed along
        // with the constants.
        text.Text = "400 boxes, 360 links, 6 pillars";
        text.FontSize = 20f;
        text.Color = new Color(0.85f, 0.8f, 0.7f, 0.8f);
    }

    /// <summary>
    /// Scene and parent both come from the parent object, which must therefore exist first. The two
    /// anchors are set to the same point.
    /// </summary>
    private static UiRect NewUi(string name, SceneObject parent, Vector2 anchor, Vector2 size)
    {
        var o = new SceneObject(name, parent.Scene);
        o.Transform.SetParent(parent.Transform, worldPositionStays: false);
        var rect = o.AddComponent<UiRect>();
        rect.AnchorMin = anchor;
        rect.AnchorMax = anchor;
        rect.SizeDelta = size;
        return rect;
    }
}

/// <summary>Sways a hanging chain of links every frame, as a dragged rope would move them.</summary>
public sealed class BenchChainSway : Component, IFrameUpdate
{
    /// <summary>
    /// In order from the anchor to the free end, because Update takes the index as the place along
    /// the chain.
    /// </summary>
    public List<Transform> Links { get; } = new();
    public float Phase { get; set; }

    public void Update()
    {
        float t = Clock.TimeSinceStart + Phase;
        // Comes to 0.14 units between links, so 120 of them span 16.8 along the curve.
        const float spacing = 0.35f / 4f * 1.6f;
        var p = Vector3.Zero;
        for (int i = 0; i < Links.Count; i++)
        {
            // Runs from 0 at the first link to 1 at the last; the Max avoids dividing by zero for
            // a single link.
            float s = i / (float)Math.Max(1, Links.Count - 1);
            // Down from the anchor, then out along the floor, swinging sideways with time.
            var dir = Vector3.Normalize(new Vector3(MathF.Sin(t * 0.9f + s * 4f) * 0.6f * s, s < 0.45f ? -1f : -0.05f, 0.35f + s));
            // The direction has unit length, so neighbouring links stay one spacing apart however
            // the chain bends. With 120 links, 0 to 53 head mostly down and the rest mostly
            // outward.
            p += dir * spacing;
            // The cross product gives a facing at right angles to the chain. It cannot vanish,
            // because the direction's z part is above zero and so it never lies along X.
            var rotation = MathUtil.LookRotation(Vector3.Cross(dir, Vector3.UnitX).Normalized(), dir);
            // Every second link gets a quarter turn about its own Y axis, as links in a real chain
            // alternate.
            if ((i & 1) == 1) rotation = Quaternion.Normalize(rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI * 0.5f));
            Links[i].LocalPosition = p;
            Links[i].LocalRotation = rotation;
        }
    }
}

/// <summary>Moves its object around a circle, as the creature walks about.</summary>
public sealed class BenchOrbit : Component, IFrameUpdate
{
    public float Radius { get; set; } = 6f;
    /// <summary>
    /// Radians per unit of clock time; one round takes 2π / 0.4, about 15.7 units.
    /// </summary>
    public float Speed { get; set; } = 0.4f;

    public void Update()
    {
        float t = Clock.TimeSinceStart * Speed;
        // The z swing is cut to 0.6 of the radius, so the path is an ellipse: with a radius of 6,
        // x runs from -6 to 6 and z from -1.6 to 5.6. This replaces the position Populate gave the
        // object.
        Transform.Position = new Vector3(MathF.Cos(t) * Radius, 2f, 2f + MathF.Sin(t) * Radius * 0.6f);
    }
}
