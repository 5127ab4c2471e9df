/*
 * Loads small JSON scenes through SceneLoader and checks the objects, component values, references
 * and templates that come out, or the SceneLoadException that comes back instead. The probe types
 * declared first give the loader fields of many kinds to fill, and the JSON names those fields
 * directly, so renaming one breaks the scene texts and the expected error paths. Most tests pass
 * their JSON as text under the file name inline.json; the last one writes real files, because it
 * needs an include. The first test class covers plain loading and templates instantiated from
 * code, the second covers templates placed by an entry of the scene with overrides.
 */
using System.ComponentModel.DataAnnotations;
using System.Numerics;
using Tetherlight.Platform;
using PlatformEngine = Tetherlight.Platform.Engine;

namespace Tetherlight.Tests.Scenes;

public sealed class LoaderProbe : Component
{
    public float speed;
    /// <summary>
    /// Written in JSON as a list of layer names, each of which sets the bit of its layer number.
    /// </summary>
    public int mask;
    public Vector3 offset;
    public Quaternion turn = Quaternion.Identity;
    public Color tint;
    /// <summary>
    /// This field and the next two are written with the same { "ref": path } form. The type of the
    /// field decides whether the object, its Transform or its LoaderProbe is stored.
    /// </summary>
    public SceneObject? target;
    public Transform? anchor;
    public LoaderProbe? other;
    public Template? spawn;
    /// <summary>
    /// Written as a plain name that must be declared in the scene's materials section; "gold"
    /// without such an entry is refused as an unknown material.
    /// </summary>
    public Material? look;
    public Mesh? shape;
    public LoaderProbe[]? peers;
    /// <summary>
    /// The loader enforces the attribute: 0.5 is stored, while 2 stops the load with "outside
    /// 0..1".
    /// </summary>
    [Range(0.0, 1.0)] public float fraction;
    public JointMotion motion;
    public int? optional;
    public bool flag;
    public ProbeCard[] cards = [];
    /// <summary>
    /// Starts as a constructed grid, so JSON that sets only one of its fields is checked against
    /// the constructed value of the other.
    /// </summary>
    public ProbeGrid grid = new();
    /// <summary>
    /// The two resizable or writable collections below let a test change one template copy and look
    /// for the change in the next.
    /// </summary>
    public float[]? weights;
    public List<string>? words;
}

/// <summary>A record as the scene data stores it whole: a reference, a number and a nested pair.</summary>
public sealed class ProbeCard
{
    public SceneObject? title;
    /// <summary>
    /// The value 1 remains when a card in the JSON leaves seconds out; one of the tests relies on
    /// it.
    /// </summary>
    [Range(0.0, 60.0)] public float seconds = 1f;
    public Vector2Int cell;
}

/// <summary>A record whose array length is tied to another field, refused when they disagree.</summary>
public sealed class ProbeGrid : ISceneDataCheck
{
    /// <summary>
    /// Width and flags agree from construction on, so a grid that the JSON never mentions is valid.
    /// </summary>
    public int width = 2;
    public bool[] flags = new bool[2];

    /// <summary>
    /// Returns null when the lengths agree, otherwise the field to blame and the problem. The
    /// loader appends that field to the path of the record: width 3 with the two constructed flags
    /// is reported at LoaderProbe.grid.flags as "has 2 entries, width 3 needs 3".
    /// </summary>
    public (string Field, string Problem)? Check()
        => flags.Length == width ? null : (nameof(flags), $"has {flags.Length} entries, width {width} needs {width}");
}

public class SceneLoaderTests
{
    /// <summary>
    /// Nothing in this class creates the folder; its scenes arrive as text and include no other
    /// file.
    /// </summary>
    private static readonly string AssetsDir = Path.Combine(Path.GetTempPath(), "tetherlight-loader-tests");

    /// <summary>
    /// Each call uses a new loader, and a new engine unless the caller passes one to inspect or
    /// reuse afterwards. Error tests expect the last argument, inline.json, back as the file of the
    /// exception.
    /// </summary>
    private static Scene Load(string json, PlatformEngine? engine = null)
        => new SceneLoader(AssetsDir).LoadText(engine ?? new PlatformEngine(), "inline", json, "inline.json");

    [Fact]
    public void BuildsObjectsComponentsAndFieldValues()
    {
        // A refers to B, which is declared after it, so references can only be resolved once the
        // objects exist. Paths with a leading slash start at the scene's root, "Child" is looked
        // up below A, and "." is A itself.
        var scene = Load("""
        {
          "layers": { "8": "Ground", "9": "Rope" },
          "ignoreCollisions": [["Ground", "Rope"]],
          "materials": { "stone": { "shader": "lit", "color": [0.5, 0.5, 0.5] } },
          "meshes": { "cube": { "shape": "Box", "size": [1, 2, 3] } },
          "objects": [
            { "name": "A", "layer": "Rope", "tag": "Player", "position": [1, 2, 3], "rotation": [0, 90, 0], "scale": 2,
              "components": [ { "type": "LoaderProbe", "speed": 2.5, "mask": ["Ground", "Rope"], "offset": [1, 0, -1],
                                "tint": [1, 0, 0], "target": { "ref": "/B" }, "anchor": { "ref": "Child" },
                                "other": { "ref": "/B" }, "look": "stone", "shape": "cube", "fraction": 0.5,
                                "motion": "Free", "optional": 3, "flag": true, "peers": [ { "ref": "/B" }, { "ref": "." } ] } ],
              "children": [ { "name": "Child", "active": false } ] },
            { "name": "B", "components": [ { "type": "LoaderProbe" } ] }
          ]
        }
        """);
        var a = scene.Find("A")!;
        var b = scene.Find("B")!;
        var p = a.GetComponent<LoaderProbe>()!;
        Assert.Equal(9, a.Layer);
        Assert.Equal("Player", a.Tag);
        // A single number for scale applies to all three axes.
        Assert.Equal(new Vector3(2), a.Transform.LocalScale);
        Assert.Equal(2.5f, p.speed);
        // Ground is layer 8 and Rope layer 9, so the mask is 256 + 512 = 768.
        Assert.Equal((1 << 8) | (1 << 9), p.mask);
        // The JSON gives three colour numbers; the missing alpha becomes 1.
        Assert.Equal(new Color(1, 0, 0, 1), p.tint);
        Assert.Same(b, p.target);
        Assert.Same(scene.Find("A/Child")!.Transform, p.anchor);
        Assert.Same(b.GetComponent<LoaderProbe>(), p.other);
        Assert.Equal("stone", p.look!.Name);
        Assert.Equal(new Vector3(1, 2, 3), p.shape!.Size);
        Assert.Equal(JointMotion.Free, p.motion);
        Assert.Equal(3, p.optional);
        Assert.True(p.flag);
        // The array keeps the order of the JSON: B's probe first, then the probe's own component
        // through ".".
        Assert.Equal([b.GetComponent<LoaderProbe>()!, p], p.peers!);
        Assert.False(scene.Find("A/Child")!.ActiveSelf);
        // Only the listed pair stops colliding. Layer 8 against itself is checked next, to show
        // that the setting does not switch off the whole layer.
        Assert.False(scene.Layers.Collides(8, 9));
        Assert.True(scene.Layers.Collides(8, 8));
        Assert.True(a.ActiveInHierarchy);
    }

    [Fact]
    public void PlainRecordsTakeTheirFieldsAndKeepTheirConstructionValues()
    {
        // The second card leaves out seconds and sets title to null explicitly, so omitted and
        // null values are both covered.
        var scene = Load("""
        {
          "objects": [
            { "name": "A", "components": [ { "type": "LoaderProbe",
                "cards": [ { "title": { "ref": "Card" }, "seconds": 2.5, "cell": [3, -1] }, { "title": null } ],
                "grid": { "width": 3, "flags": [true, false, true] } } ],
              "children": [ { "name": "Card", "active": false } ] }
          ]
        }
        """);
        var p = scene.Find("A")!.GetComponent<LoaderProbe>()!;
        Assert.Equal(2, p.cards.Length);
        Assert.Same(scene.Find("A/Card"), p.cards[0].title);
        Assert.Equal(2.5f, p.cards[0].seconds);
        Assert.Equal(new Vector2Int(3, -1), p.cards[0].cell);
        Assert.Null(p.cards[1].title);
        Assert.Equal(1f, p.cards[1].seconds);
        // Width alone would disagree with the two constructed flags, so the record can pass its
        // check only after both fields have been read.
        Assert.Equal(3, p.grid.width);
        Assert.Equal([true, false, true], p.grid.flags);
    }

    [Fact]
    public void TemplateReferencesResolveInsideEachCopy()
    {
        var engine = new PlatformEngine();
        // Inside a template a leading slash means the root of the copy: "/Pair/Right" and "/" stay
        // within it, and "../Left" climbs from Right to the root and down again.
        var scene = Load("""
        {
          "templates": {
            "Pair": { "name": "Pair", "active": false, "children": [
              { "name": "Left", "components": [ { "type": "LoaderProbe", "other": { "ref": "/Pair/Right" }, "target": { "ref": "/" } } ] },
              { "name": "Right", "components": [ { "type": "LoaderProbe", "other": { "ref": "../Left" } } ] } ] }
          },
          "objects": [ { "name": "Spawner", "components": [ { "type": "LoaderProbe", "spawn": "Pair" } ] } ]
        }
        """, engine);
        var spawner = scene.Find("Spawner")!.GetComponent<LoaderProbe>()!;
        var first = spawner.spawn!.Instantiate(scene, null, new Vector3(5, 0, 0), Quaternion.Identity);
        // The second copy hangs below the spawner, where "/Pair/Right" would not be found from the
        // scene's root. Its references resolve only if they are looked up inside the copy.
        var second = spawner.spawn.Instantiate(scene, spawner.Transform);
        foreach (var copy in new[] { first, second })
        {
            Assert.False(copy.ActiveSelf);
            var left = copy.Transform.Find("Left")!.SceneObject.GetComponent<LoaderProbe>()!;
            var right = copy.Transform.Find("Right")!.SceneObject.GetComponent<LoaderProbe>()!;
            // Left and Right point at each other, so a reference that leaked into the other copy
            // or into the template would fail here.
            Assert.Same(right, left.other);
            Assert.Same(left, right.other);
            Assert.Same(copy, left.target);
        }
        Assert.NotSame(first, second);
        Assert.Equal(new Vector3(5, 0, 0), first.Transform.Position);
        Assert.Same(spawner.Transform, second.Transform.Parent);
    }

    [Fact]
    public void TemplateCopiesOwnTheirListsAndKeepTheTemplatesSettings()
    {
        // Root and child are given values that differ from the usual defaults, so a setting that
        // is lost while copying shows up in the checks below.
        var scene = Load("""
        {
          "layers": { "9": "Rope" },
          "templates": {
            "Cell": { "name": "Cell", "active": false, "components": [ { "type": "LoaderProbe", "weights": [1, 2], "words": ["a"],
                "speed": 2.5, "offset": [1, 0, -1], "motion": "Free", "optional": 3, "target": { "ref": "Inner" } } ],
              "children": [ { "name": "Inner", "active": false, "layer": "Rope", "tag": "Player", "position": [0, 1, 0], "rotation": [0, 90, 0], "scale": 2 } ] }
          },
          "objects": [ { "name": "Spawner", "components": [ { "type": "LoaderProbe", "spawn": "Cell" } ] } ]
        }
        """);
        var template = scene.Find("Spawner")!.GetComponent<LoaderProbe>()!.spawn!;
        var first = template.Instantiate(scene, null).GetComponent<LoaderProbe>()!;
        // The first copy's array and list are changed before the second copy is made. If copies
        // shared them with the template or with each other, the second would show 9 or an extra
        // "b".
        first.weights![0] = 9;
        first.words!.Add("b");
        var second = template.Instantiate(scene, null);
        var probe = second.GetComponent<LoaderProbe>()!;
        Assert.Equal([1f, 2f], probe.weights!);
        Assert.Equal(["a"], probe.words!);
        // Tuples compare several settings in one assertion; a failure prints both sides whole.
        Assert.Equal((2.5f, new Vector3(1, 0, -1), JointMotion.Free, (int?)3), (probe.speed, probe.offset, probe.motion, probe.optional));
        var inner = second.Transform.Find("Inner")!.SceneObject;
        Assert.Same(inner, probe.target);
        // Both copies have an Inner of their own, so the same relative reference must give two
        // different objects.
        Assert.NotSame(first.target, probe.target);
        Assert.Equal((false, 9, "Player", new Vector3(0, 1, 0), new Vector3(2, 2, 2)), (inner.ActiveSelf, inner.Layer, inner.Tag, inner.Transform.LocalPosition, inner.Transform.LocalScale));
        Assert.Equal(MathUtil.Euler(0, 90, 0), inner.Transform.LocalRotation);
    }

    [Fact]
    public void EachLoadInstantiatesItsOwnDataOfATemplate()
    {
        // SPEED is a marker, not JSON; the text can be parsed only after Replace has put a number
        // there.
        string json = """
        { "templates": { "Cell": { "name": "Cell", "components": [ { "type": "LoaderProbe", "speed": SPEED } ] } },
          "objects": [ { "name": "Spawner", "components": [ { "type": "LoaderProbe", "spawn": "Cell" } ] } ] }
        """;
        var scene = Load(json.Replace("SPEED", "2"));
        var old = scene.Find("Spawner")!.GetComponent<LoaderProbe>()!.spawn!;
        // One copy is made before the next load, so anything the loader or template keeps after a
        // first instantiation already exists when the second scene reuses the name Cell.
        old.Instantiate(scene, null);
        scene = Load(json.Replace("SPEED", "4"));
        var template = scene.Find("Spawner")!.GetComponent<LoaderProbe>()!.spawn!;
        template.Instantiate(scene, null);
        // Checks a second copy of the new template. Data remembered under the name Cell from the
        // first load would give 2 here instead of 4.
        Assert.Equal(4f, template.Instantiate(scene, null).GetComponent<LoaderProbe>()!.speed);
        // The template from the first load still builds with its own speed of 2, even into the
        // scene of the second load.
        Assert.Equal(2f, old.Instantiate(scene, null).GetComponent<LoaderProbe>()!.speed);
    }

    /// <summary>
    /// Each row holds the JSON, the object path, the field path and a piece of the message. The
    /// object path is null when the fault lies outside any object, as with an unknown section. Some
    /// rows sit just past a limit: layer 32 where 31 is the last, 1e39 where a float ends near
    /// 3.4e38, and index 1 where the object has a single probe, since indexes start at 0.
    /// </summary>
    [Theory]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "NoSuchThing" } ] } ] }""", "A", "type", "unknown component 'NoSuchThing'")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "LoaderProbe", "nope": 1 } ] } ] }""", "A", "LoaderProbe.nope", "no such field")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "LoaderProbe", "target": { "ref": "/Missing" } } ] } ] }""", "A", "LoaderProbe.target", "missing reference")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "LoaderProbe", "other": { "ref": "." , "index": 1 } } ] } ] }""", "A", "LoaderProbe.other", "has no LoaderProbe number 1")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "LoaderProbe", "speed": "fast" } ] } ] }""", "A", "LoaderProbe.speed", "expected a number")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "LoaderProbe", "speed": 1e39 } ] } ] }""", "A", "LoaderProbe.speed", "out of range")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "LoaderProbe", "fraction": 2 } ] } ] }""", "A", "LoaderProbe.fraction", "outside 0..1")]
    [InlineData("""{ "objects": [ { "name": "A", "layer": 32 } ] }""", "A", "layer", "not a layer 0..31")]
    [InlineData("""{ "objects": [ { "name": "A", "layer": "Water" } ] }""", "A", "layer", "unknown layer 'Water'")]
    [InlineData("""{ "objects": [ { "name": "A", "position": [1, 2] } ] }""", "A", "position", "array of 3 numbers")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "LoaderProbe", "look": "gold" } ] } ] }""", "A", "LoaderProbe.look", "unknown material 'gold'")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "LoaderProbe", "motion": "Sideways" } ] } ] }""", "A", "LoaderProbe.motion", "'Sideways' is not one of")]
    [InlineData("""{ "objects": [ { "name": "A", "colour": 1 } ] }""", "A", "colour", "unknown object setting")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "LoaderProbe", "cards": [ { "secs": 1 } ] } ] } ] }""", "A", "LoaderProbe.cards[0].secs", "no such field")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "LoaderProbe", "cards": [ 3 ] } ] } ] }""", "A", "LoaderProbe.cards[0]", "expected an object with the fields of ProbeCard")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "LoaderProbe", "cards": [ { "seconds": 99 } ] } ] } ] }""", "A", "LoaderProbe.cards[0].seconds", "outside 0..60")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "LoaderProbe", "cards": [ { "title": { "ref": "/Gone" } } ] } ] } ] }""", "A", "LoaderProbe.cards[0].title", "missing reference")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "LoaderProbe", "cards": [ { "cell": [1] } ] } ] } ] }""", "A", "LoaderProbe.cards[0].cell", "pair of whole numbers")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "LoaderProbe", "grid": { "width": 3 } } ] } ] }""", "A", "LoaderProbe.grid.flags", "has 2 entries, width 3")]
    [InlineData("""{ "things": [] }""", null, "things", "unknown section")]
    public void BadFilesNameTheFileTheObjectAndTheField(string json, string? objectPath, string field, string problem)
    {
        var e = Assert.Throws<SceneLoadException>(() => Load(json));
        Assert.Equal("inline.json", e.File);
        Assert.Equal(objectPath, e.ObjectPath);
        Assert.Equal(field, e.Field);
        // Only a fragment is compared, so the rest of the message can be reworded without touching
        // the rows.
        Assert.Contains(problem, e.Message);
    }

    [Fact]
    public void AFailedLoadLeavesNoHalfBuiltScene()
    {
        // The engine is created here rather than inside Load, because its scene must be examined
        // after the exception.
        var engine = new PlatformEngine();
        // A is valid and the fault is in B, so the load fails when part of the scene has already
        // been described correctly.
        Assert.Throws<SceneLoadException>(() => Load("""{ "objects": [ { "name": "A" }, { "name": "B", "components": [ { "type": "Nope" } ] } ] }""", engine));
        Assert.False(engine.Scene.IsAlive);
    }

    [Fact]
    public void InvalidJsonIsReportedWithItsLine()
    {
        // The object is closed with a bracket instead of a brace. The escaped line break puts that
        // mistake on the second line, and lines are counted from 1.
        var e = Assert.Throws<SceneLoadException>(() => Load("{\n \"objects\": [ { \"name\": \"A\" ] }"));
        Assert.Contains("line 2", e.Message);
    }
}

/// <summary>
/// Covers templates that the scene data places itself, with overrides per copy, and how paths and
/// faults are traced through them.
/// </summary>
public class SceneTemplateInstanceTests
{
    [Fact]
    public void TemplatesPlacedInASceneTakeOverridesAndKeepTheirOwnReferences()
    {
        // North carries the overrides and South has none, so South shows what the template gives
        // on its own. An override with a type sets fields of that component; one without a type
        // sets the placement of the object at its path.
        var scene = new SceneLoader(Path.GetTempPath()).LoadText(new PlatformEngine(), "inline", """
        {
          "templates": {
            "Station": { "name": "Station", "children": [
              { "name": "Config", "components": [ { "type": "LoaderProbe", "speed": 1, "other": { "ref": "/Station/Lid" } } ] },
              { "name": "Lid", "components": [ { "type": "LoaderProbe" } ] } ] }
          },
          "objects": [
            { "name": "Goal", "components": [ { "type": "LoaderProbe" } ] },
            { "template": "Station", "name": "North", "position": [0, 0, 10],
              "overrides": [ { "path": "Config", "type": "LoaderProbe", "speed": 8, "target": { "ref": "/Goal" } },
                             { "path": "Lid", "position": [0, 2, -3], "rotation": [0, 90, 0], "active": false } ] },
            { "template": "Station", "name": "South", "active": false }
          ]
        }
        """, "inline.json");
        var north = scene.Find("North/Config")!.GetComponent<LoaderProbe>()!;
        var south = scene.Find("South/Config")!.GetComponent<LoaderProbe>()!;
        Assert.Equal(8f, north.speed);
        Assert.Equal(1f, south.speed);
        // The template writes "/Station/Lid", yet the copies are called North and South. The first
        // part of the path stands for the copy's root whatever its name, so each Config finds the
        // Lid beside it.
        Assert.Same(scene.Find("North/Lid")!.GetComponent<LoaderProbe>(), north.other);
        Assert.Same(scene.Find("South/Lid")!.GetComponent<LoaderProbe>(), south.other);
        // The override's "/Goal" lies outside the template and is found in the scene, unlike the
        // paths written in the template itself.
        Assert.Same(scene.Find("Goal"), north.target);
        Assert.Equal(new System.Numerics.Vector3(0, 0, 10), scene.Find("North")!.Transform.Position);
        Assert.True(scene.Find("North")!.ActiveSelf);
        Assert.False(scene.Find("South")!.ActiveSelf);
        // An override that names no component places the object inside that copy alone.
        var lid = scene.Find("North/Lid")!;
        Assert.Equal(new System.Numerics.Vector3(0, 2, -3), lid.Transform.LocalPosition);
        // Turning the Z axis by 90 degrees around Y gives the X axis, so X must be 1. The
        // comparison rounds to 3 decimals because of float error.
        var forward = System.Numerics.Vector3.Transform(System.Numerics.Vector3.UnitZ, lid.Transform.LocalRotation);
        Assert.Equal(1f, forward.X, 3);
        Assert.False(lid.ActiveSelf);
        // South's Lid must stay where the template put it; otherwise North's override has changed
        // the shared template data.
        Assert.Equal(System.Numerics.Vector3.Zero, scene.Find("South/Lid")!.Transform.LocalPosition);
        Assert.True(scene.Find("South/Lid")!.ActiveSelf);
    }

    /// <summary>
    /// Without a type, an override accepts placement settings only. The rows try an unknown
    /// setting, a position holding text, and a number where true or false is needed; the 0 in the
    /// expected path is the override's place in the list.
    /// </summary>
    [Theory]
    [InlineData("""{ "path": "Lid", "colour": 1 }""", "overrides[0].colour")]
    [InlineData("""{ "path": "Lid", "position": [0, "up", 0] }""", "overrides[0].position")]
    [InlineData("""{ "path": "Lid", "active": 1 }""", "overrides[0].active")]
    public void AnOverrideThatPlacesAnObjectTakesOnlyItsPlacement(string ov, string field)
    {
        // With two dollar signs only doubled braces insert a value, so the single braces of the
        // JSON stay as they are.
        var e = Assert.Throws<SceneLoadException>(() => new SceneLoader(Path.GetTempPath()).LoadText(new PlatformEngine(), "inline", $$"""
        {
          "templates": { "Station": { "name": "Station", "children": [ { "name": "Lid" } ] } },
          "objects": [ { "template": "Station", "name": "North", "overrides": [ {{ov}} ] } ]
        }
        """, "inline.json"));
        Assert.Equal("North", e.ObjectPath);
        // Compares the start only, so a path that goes on to name a single element, such as one
        // number of the position, also passes.
        Assert.StartsWith(field, e.Field);
    }

    [Fact]
    public void A_template_inside_a_placed_template_resolves_its_overrides_from_the_outer_copy_as_at_run_time()
    {
        var loader = new SceneLoader(Path.GetTempPath());
        var engine = new PlatformEngine();
        // The entry for Inner gives no name, so the copy takes the template's name and is found as
        // Level/Placed/Inner. Its override uses "." for that copy itself and "/Kit/Card" for the
        // Card of the surrounding Kit, although that Kit is placed as Placed below Level.
        var scene = loader.LoadText(engine, "inline", """
        {
          "templates": {
            "Inner": { "name": "Inner", "components": [ { "type": "LoaderProbe" } ] },
            "Kit": { "name": "Kit", "children": [
              { "name": "Card" },
              { "template": "Inner", "overrides": [ { "path": ".", "type": "LoaderProbe", "target": { "ref": "/Kit/Card" } } ] } ] }
          },
          "objects": [ { "name": "Level", "children": [ { "template": "Kit", "name": "Placed" } ] } ]
        }
        """, "inline.json");
        Assert.Same(scene.Find("Level/Placed/Card"), scene.Find("Level/Placed/Inner")!.GetComponent<LoaderProbe>()!.target);
    }

    /// <summary>
    /// The first three rows put the fault in the template, so the report names the template's file
    /// and a path starting at the template's own name. The last row puts it in the override, so the
    /// report names the scene's file and the full path in the scene.
    /// </summary>
    [Theory]
    // the template's cards, the placing entry's override → file, object path and field of the message
    [InlineData("""[ { "title": { "ref": "Card" }, "seconds": "long" } ]""", "{}", "templates/cards.json", "Cards/Holder", "LoaderProbe.cards[0].seconds")]
    [InlineData("""[ { "title": { "ref": "Nope" } } ]""", "{}", "templates/cards.json", "Cards/Holder", "LoaderProbe.cards[0].title")]
    [InlineData("""[ { "secs": 1 } ]""", "{}", "templates/cards.json", "Cards/Holder", "LoaderProbe.cards[0].secs")]
    [InlineData("[]", """{ "path": "Holder", "type": "LoaderProbe", "cards": [ { "seconds": 99 } ] }""", "scenes/placed.json", "Level/Ending/Holder", "LoaderProbe.cards[0].seconds")]
    public void AFaultInAPlacedTemplateIsReportedWhereItIsWritten(string cards, string overrides, string file, string objectPath, string field)
    {
        // Real files are needed here, since the expected file differs depending on whether the
        // fault is in the included template or in the scene.
        using var assets = new Storage.TempFolder();
        Directory.CreateDirectory(Path.Combine(assets.Path, "templates"));
        Directory.CreateDirectory(Path.Combine(assets.Path, "scenes"));
        File.WriteAllText(Path.Combine(assets.Path, "templates", "cards.json"), $$"""
        { "templates": { "Cards": { "name": "Cards", "children": [
            { "name": "Holder", "components": [ { "type": "LoaderProbe", "cards": {{cards}} } ], "children": [ { "name": "Card" } ] } ] } } }
        """);
        // A row without an override passes "{}", which is replaced by nothing so that the list is
        // empty. Left in, it would be an override entry with no path.
        File.WriteAllText(Path.Combine(assets.Path, "scenes", "placed.json"), $$"""
        { "include": ["templates/cards.json"],
          "objects": [ { "name": "Level", "children": [ { "template": "Cards", "name": "Ending", "overrides": [ {{(overrides == "{}" ? "" : overrides)}} ] } ] } ] }
        """);

        // Load takes the scene's name, not a path: "placed" is read from scenes/placed.json below
        // the assets folder, which then includes the template file.
        var e = Assert.Throws<SceneLoadException>(() => new SceneLoader(assets.Path).Load(new PlatformEngine(), "placed"));
        // Only the end of the path is compared, so a leading folder in the reported name makes no
        // difference.
        Assert.EndsWith(file, e.File);
        Assert.Equal(objectPath, e.ObjectPath);
        Assert.Equal(field, e.Field);
    }
}
