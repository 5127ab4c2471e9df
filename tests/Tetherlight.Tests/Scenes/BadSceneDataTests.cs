/*
 * Feeds the scene loader malformed JSON and checks that it stops with an exception naming the
 * right place. The theories pass through LoadFails, which loads a text into a new engine and
 * returns the exception, and AssertNames, which compares its file, object path, field and problem.
 * The two probe components give the loader rules to enforce: fixed ones by attribute, and one that
 * depends on another field. The remaining tests cover a load that must succeed through an
 * override, the real demo scene with one value taken out, an unreadable sound file, and huge
 * colliders that must load and simulate.
 */
using System.ComponentModel.DataAnnotations;
using Tetherlight.Platform;
using Tetherlight.Tests.Storage;
using PlatformEngine = Tetherlight.Platform.Engine;

namespace Tetherlight.Tests.Scenes;

/// <summary>A component whose data must name a target and at least one point.</summary>
public sealed class RequiredProbe : Component
{
    /// <summary>
    /// The null! only quiets the compiler; at run time the field really is null until the scene
    /// data fills it, and that is the state the attribute forbids.
    /// </summary>
    [Required] public SceneObject target = null!;
    /// <summary>
    /// Starts empty, so leaving the field out of the data breaks the minimum just as writing an
    /// empty list does.
    /// </summary>
    [MinLength(1)] public Transform[] points = [];
    /// <summary>
    /// Naming a template here makes the loader check that template on its own, even though nothing
    /// instantiates it during the load.
    /// </summary>
    public Template? spawn;
    public float size;
}

/// <summary>A component that needs its marker only when it does not glow.</summary>
public sealed class ModeProbe : Component, ISceneDataCheck
{
    public bool glow;
    public SceneObject? marker;

    /// <summary>
    /// Null means the data is fine. With glow set the marker is not looked at; with neither, the
    /// result carries the bare field name, which the exception reports with the component type in
    /// front, as ModeProbe.marker. An attribute could not express this, because the rule spans two
    /// fields.
    /// </summary>
    public (string Field, string Problem)? Check() => glow || marker is not null ? null : (nameof(marker), "is required unless glow is set");
}

/// <summary>
/// Malformed scene files stop the load with one <see cref="SceneLoadException"/> that names the
/// file, the object path and the field, whatever shape the fault takes.
/// </summary>
public class BadSceneDataTests
{
    private const string Ok = """{ "name": "A" }""";

    /// <summary>
    /// Assert.Throws accepts exactly SceneLoadException, so a JSON or cast exception escaping from
    /// the loader fails the test. The temp folder serves as asset root for texts that read no asset
    /// file; a test that needs files passes its own folder.
    /// </summary>
    private static SceneLoadException LoadFails(string json, string? assets = null)
        => Assert.Throws<SceneLoadException>(() => new SceneLoader(assets ?? Path.GetTempPath()).LoadText(new PlatformEngine(), "inline", json, "inline.json"));

    /// <summary>
    /// A null path or field is compared too: it demands that the exception leaves that part empty,
    /// for instance when the fault lies outside any object.
    /// </summary>
    private static void AssertNames(SceneLoadException e, string? objectPath, string? field, string problem)
    {
        Assert.Equal("inline.json", e.File);
        Assert.Equal(objectPath, e.ObjectPath);
        Assert.Equal(field, e.Field);
        // Only a part of the problem text has to match, so a row may give just the words that
        // matter, such as "is required".
        Assert.Contains(problem, e.Problem);
        // Text taken over from another exception, such as one thrown by a component's setter, may
        // hold line breaks; the message must still fit on one line.
        Assert.DoesNotContain('\n', e.Message);
    }

    // Every place the format reads a value of one kind, given a value of another.
    public static TheoryData<string, string?, string?, string> WrongKinds => new()
    {
        { """{ "include": "templates/rope.json" }""", null, "include", "expected an array, found the string \"templates/rope.json\"" },
        { """{ "include": [ 7 ] }""", null, "include[0]", "expected a string, found the number 7" },
        { """{ "layers": [ "Ground" ] }""", null, "layers", "expected an object, found an array" },
        { """{ "layers": { "8": 8 } }""", null, "layers.8", "expected a string, found the number 8" },
        { """{ "ignoreCollisions": { "a": "b" } }""", null, "ignoreCollisions", "expected an array, found an object" },
        { """{ "ignoreCollisions": [ [ 8, 9 ] ] }""", null, "ignoreCollisions[0]", "expected a string, found the number 8" },
        { """{ "materials": [ "stone" ] }""", null, "materials", "expected an object, found an array" },
        { """{ "materials": { "stone": 3 } }""", "materials/stone", null, "expected an object, found the number 3" },
        { """{ "materials": { "stone": { "shader": 1 } } }""", "materials/stone", "shader", "expected a string, found the number 1" },
        { """{ "materials": { "stone": { "floats": [ 1 ] } } }""", "materials/stone", "floats", "expected an object, found an array" },
        { """{ "meshes": { "box": 5 } }""", "meshes/box", null, "expected an object, found the number 5" },
        { """{ "clips": { "clink": 5 } }""", "clips/clink", null, "expected an object, found the number 5" },
        { """{ "templates": { "T": [] } }""", "templates/T", null, "expected an object, found an empty array" },
        { """{ "objects": { "A": {} } }""", null, "objects", "expected an array, found an object" },
        { """{ "objects": [ 4 ] }""", null, "objects[0]", "expected an object, found the number 4" },
        { """{ "objects": [ { "name": 4 } ] }""", null, "objects[0].name", "expected a string, found the number 4" },
        { """{ "objects": [ { "name": "A", "tag": 4 } ] }""", "A", "tag", "expected a string, found the number 4" },
        { """{ "objects": [ { "name": "A", "layer": true } ] }""", "A", "layer", "expected a layer name or number 0..31, found true" },
        { """{ "objects": [ { "name": "A", "children": { "B": {} } } ] }""", "A", "children", "expected an array, found an object" },
        { """{ "objects": [ { "name": "A", "children": [ "B" ] } ] }""", "A", "children[0]", "expected an object, found the string \"B\"" },
        { """{ "objects": [ { "name": "A", "components": { "type": "LoaderProbe" } } ] }""", "A", "components", "expected an array, found an object" },
        { """{ "objects": [ { "name": "A", "components": [ "LoaderProbe" ] } ] }""", "A", "components[0]", "expected an object, found the string \"LoaderProbe\"" },
        { """{ "objects": [ { "name": "A", "components": [ { "type": 3 } ] } ] }""", "A", "type", "expected a string, found the number 3" },
        { """{ "objects": [ { "name": "A", "components": [ { "type": "LoaderProbe", "other": { "ref": 3 } } ] } ] }""", "A", "LoaderProbe.other.ref", "expected a string, found the number 3" },
        { """{ "objects": [ { "name": "A", "components": [ { "type": "LoaderProbe", "other": "A" } ] } ] }""", "A", "LoaderProbe.other", "expected a reference { \"ref\": \"path\" }, found the string \"A\"" },
        { """{ "objects": [ { "name": "A", "components": [ { "type": "LoaderProbe", "other": { "ref": ".", "index": "0" } } ] } ] }""", "A", "LoaderProbe.other.index", "expected a whole number 0 or more, found the string \"0\"" },
        { """{ "objects": [ { "name": "A", "components": [ { "type": "LoaderProbe", "other": { "ref": ".", "index": 1e10 } } ] } ] }""", "A", "LoaderProbe.other.index", "found the number 1e10" },
        { """{ "objects": [ { "name": "A", "components": [ { "type": "LoaderProbe", "other": { "ref": ".", "component": 1 } } ] } ] }""", "A", "LoaderProbe.other.component", "expected a string, found the number 1" },
        { """{ "objects": [ { "name": "A", "components": [ { "type": "LoaderProbe", "peers": [ null ] } ] } ] }""", "A", "LoaderProbe.peers[0]", "expected an entry, found null" },
        { """{ "objects": [ { "name": "A", "components": [ { "type": "LoaderProbe", "peers": { "ref": "." } } ] } ] }""", "A", "LoaderProbe.peers", "expected an array" },
        { """{ "objects": [ { "name": "A", "components": [ { "type": "LoaderProbe", "look": 2 } ] } ] }""", "A", "LoaderProbe.look", "expected the name of a material, found the number 2" },
        { """{ "objects": [ { "name": "A", "components": [ { "type": "LoaderProbe", "mask": [ 3.5 ] } ] } ] }""", "A", "LoaderProbe.mask", "not a layer 0..31" },
        // A value the component's own setter refuses: its message, on one line.
        { """{ "objects": [ { "name": "A", "components": [ { "type": "NavMeshAgent", "speed": -1 } ] } ] }""", "A", "NavMeshAgent.speed", "Speed must be a finite number, 0 or more." },
    };

    /// <summary>
    /// The rows show how a place is named. Until an object's name is known, the path is null and
    /// the field counts from the file's top, as in objects[0].name. Once it is known, the path is
    /// the name and the field is relative to it, as in children[0]. A value inside a component gets
    /// the type in front, as in LoaderProbe.other.ref, but a bad type has no such prefix, since
    /// there is no type name yet.
    /// </summary>
    [Theory]
    [MemberData(nameof(WrongKinds))]
    public void AValueOfTheWrongKindNamesWhereItStands(string json, string? objectPath, string? field, string problem)
        => AssertNames(LoadFails(json), objectPath, field, problem);

    // Template entries: the name, its overrides and their indexes.
    public static TheoryData<string, string?, string?, string> BadPlacements => new()
    {
        { """{ "templates": { "T": { "name": "T", "components": [ { "type": "LoaderProbe" } ] } }, "objects": [ { "template": 5 } ] }""", null, "template", "expected a string, found the number 5" },
        { """{ "templates": { "T": { "name": "T", "components": [ { "type": "LoaderProbe" } ] } }, "objects": [ { "template": "T", "overrides": { "type": "LoaderProbe" } } ] }""", "T", "overrides", "expected an array, found an object" },
        { """{ "templates": { "T": { "name": "T", "components": [ { "type": "LoaderProbe" } ] } }, "objects": [ { "template": "T", "overrides": [ { "type": "LoaderProbe", "index": "1" } ] } ] }""", "T", "overrides[0].index", "expected a whole number 0 or more, found the string \"1\"" },
        { """{ "templates": { "T": { "name": "T", "components": [ { "type": "LoaderProbe" } ] } }, "objects": [ { "template": "T", "overrides": [ { "type": "LoaderProbe", "index": 1e10 } ] } ] }""", "T", "overrides[0].index", "found the number 1e10" },
        { """{ "templates": { "T": { "name": "T", "components": [ { "type": "LoaderProbe" } ] } }, "objects": [ { "template": "T", "overrides": [ { "path": 0, "type": "LoaderProbe" } ] } ] }""", "T", "overrides[0].path", "expected a string, found the number 0" },
        { """{ "templates": { "T": { "name": "T", "components": [ { "type": "LoaderProbe" } ] } }, "objects": [ { "template": "T", "name": 1 } ] }""", "T", "name", "expected a string, found the number 1" },
    };

    /// <summary>
    /// While the template's name is unreadable there is nothing to call the object, so the path is
    /// null. After T is found, the entry goes by the template's name, even when its own name is the
    /// faulty value. The index 1e10 is a whole number but too large for an int, so it has to be
    /// refused and not wrapped or cut.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadPlacements))]
    public void ABadTemplateEntryNamesWhereItStands(string json, string? objectPath, string? field, string problem)
        => AssertNames(LoadFails(json), objectPath, field, problem);

    // Templates that would be built without end.
    [Theory]
    [InlineData("""{ "templates": { "A": { "name": "A", "children": [ { "template": "A" } ] } } }""", "templates/A", "template 'A' contains itself")]
    [InlineData("""{ "templates": { "A": { "name": "A", "children": [ { "template": "B" } ] }, "B": { "name": "B", "children": [ { "name": "C", "children": [ { "template": "A" } ] } ] } } }""", "templates/B", "templates contain each other: A → B → A")]
    [InlineData("""{ "templates": { "A": { "template": "B" }, "B": { "template": "C" }, "C": { "name": "C", "children": [ { "template": "B" } ] } }, "objects": [ { "template": "A" } ] }""", "templates/C", "templates contain each other: B → C → B")]
    public void TemplatesThatContainThemselvesAreRefusedWithTheChain(string json, string objectPath, string problem)
        => AssertNames(LoadFails(json), objectPath, "template", problem);

    // Values that nobody gives, and templates that code builds during play.
    public static TheoryData<string, string?, string?, string> Missing => new()
    {
        { """{ "objects": [ { "name": "A", "components": [ { "type": "RequiredProbe", "points": [ { "ref": "." } ] } ] } ] }""", "A", "RequiredProbe.target", "is required, but the scene data gives it no value" },
        { """{ "objects": [ { "name": "A", "components": [ { "type": "RequiredProbe", "target": null, "points": [ { "ref": "." } ] } ] } ] }""", "A", "RequiredProbe.target", "is required" },
        { """{ "objects": [ { "name": "A", "components": [ { "type": "RequiredProbe", "target": { "ref": "." }, "points": [] } ] } ] }""", "A", "RequiredProbe.points", "needs at least 1 entry" },
        // A template that a field names is built during play from its own data: it must hold its required values itself.
        { """{ "templates": { "T": { "name": "T", "components": [ { "type": "RequiredProbe", "points": [ { "ref": "." } ] } ] } }, "objects": [ { "name": "A", "components": [ { "type": "RequiredProbe", "target": { "ref": "." }, "points": [ { "ref": "." } ], "spawn": "T" } ] } ] }""", "T", "RequiredProbe.target", "is required" },
        // A fault deep in such a template shows at load, not at the first instantiation.
        { """{ "templates": { "T": { "name": "T", "children": [ { "name": "Deep", "components": [ { "type": "LoaderProbe", "speed": "fast" } ] } ] } }, "objects": [ { "name": "A", "components": [ { "type": "LoaderProbe", "spawn": "T" } ] } ] }""", "T/Deep", "LoaderProbe.speed", "expected a number" },
        // A template placed in the scene gets what it lacks from its entry's overrides, or fails like any object.
        { """{ "templates": { "T": { "name": "T", "components": [ { "type": "RequiredProbe", "points": [ { "ref": "." } ] } ] } }, "objects": [ { "template": "T", "overrides": [ { "type": "RequiredProbe", "size": 2 } ] } ] }""", "T", "RequiredProbe.target", "is required" },

        // A component that checks its own fields against each other.
        { """{ "objects": [ { "name": "A", "components": [ { "type": "ModeProbe", "glow": false } ] } ] }""", "A", "ModeProbe.marker", "is required unless glow is set" },
    };

    /// <summary>
    /// A missing value and an explicit null are refused alike. The path tells where a template's
    /// fault belongs: one reached through a spawn field is reported by its own name, down to T/Deep
    /// for a child. A placed template is judged after its overrides: the row that sets only size
    /// still lacks its target and fails.
    /// </summary>
    [Theory]
    [MemberData(nameof(Missing))]
    public void ARequiredValueLeftEmptyStopsTheLoad(string json, string? objectPath, string? field, string problem)
        => AssertNames(LoadFails(json), objectPath, field, problem);

    /// <summary>
    /// The counterpart to the failing rows above: the template lacks its target, but no spawn field
    /// names it, so it need not be complete by itself. What counts is the placed copy once its
    /// override is applied.
    /// </summary>
    [Fact]
    public void AnOverrideOfAPlacedTemplateFillsARequiredValue()
    {
        var scene = new SceneLoader(Path.GetTempPath()).LoadText(new PlatformEngine(), "inline", """
        {
          "templates": { "T": { "name": "T", "components": [ { "type": "RequiredProbe", "points": [ { "ref": "." } ] } ] } }, "objects": [ { "name": "Goal" }, { "template": "T", "overrides": [ { "type": "RequiredProbe", "target": { "ref": "/Goal" } } ] } ]
        }
        """, "inline.json");
        // The leading slash in /Goal makes the reference start at the scene's top level, so a
        // component inside T can reach an object outside its own template. Assert.Same demands the
        // very object and not an equal copy.
        Assert.Same(scene.Find("Goal"), scene.Find("T")!.GetComponent<RequiredProbe>()!.target);
        // The trial copies of templates are gone: only the scene's own objects are left.
        Assert.Equal(2, scene.ObjectCount);
    }

    /// <summary>
    /// Uses the demo scene as it stands on disk, so the check covers the real Character component
    /// and nested templates, not only the probes.
    /// </summary>
    [Fact]
    public void TheCreatureWithoutItsEndingIsRefusedAtLoad()
    {
        var text = File.ReadAllText(Path.Combine(TestAssets.Directory, "scenes", "stations-demo.json"));
        const string overrideOfTheEnding = """{ "path": "Creature", "type": "Character", "EndScene": { "ref": "/EndScene" } }""";
        // Replace does nothing when the text is not found. This check makes a reformatted scene
        // file fail here, with a clear reason, instead of later as a load that unexpectedly
        // succeeds.
        Assert.Contains(overrideOfTheEnding, text);
        // The override entry stays, with its path and type, and loses only the EndScene reference;
        // the rest of the scene is unchanged, so the missing value is the one difference.
        var e = Assert.Throws<SceneLoadException>(() => TestAssets.Loader().LoadText(new PlatformEngine(), "stations-demo", text.Replace(overrideOfTheEnding, """{ "path": "Creature", "type": "Character" }"""), "stations-demo.json"));
        // The override names the creature relative to its placed template, as Creature; the
        // exception must give the full path from the scene's top.
        Assert.Equal("Game/CreatureRig/Creature", e.ObjectPath);
        Assert.Equal("Character.EndScene", e.Field);
    }

    /// <summary>
    /// The values are all finite as floats, even -3.4e38, which lies just inside the float range,
    /// so a test for infinity or NaN would let them through. They must be refused by size: a
    /// million units is already too far, a negative value counts by its magnitude, and one bad axis
    /// is enough. Scale is tried both as a single number and as a list.
    /// </summary>
    [Theory]
    [InlineData("position", "[0, 1e6, 0]")]
    [InlineData("scale", "1e10")]
    [InlineData("scale", "[1, -3.4e38, 1]")]
    public void TransformsBeyondAnyLevelAreRefused(string field, string value)
        => AssertNames(LoadFails($$"""{ "objects": [ { "name": "A", "{{field}}": {{value}} } ] }"""), "A", field, "farther than any level reaches");

    [Fact]
    public void AClipFileThatIsNoSoundNamesTheClip()
    {
        App.GameHost.RegisterGame();
        using var assets = new TempFolder();
        // WriteAllText does not create folders, so the sounds folder has to be there first.
        Directory.CreateDirectory(Path.Combine(assets.Path, "sounds"));
        // The file exists and can be opened, so the failure comes from its content: plain text
        // does not start with a RIFF header.
        File.WriteAllText(Path.Combine(assets.Path, "sounds", "notes.wav"), "these are notes, not a sound");
        var e = LoadFails("""{ "clips": { "hum": { "file": "sounds/notes.wav" } } }""", assets.Path);
        AssertNames(e, "clips/hum", "file", "'sounds/notes.wav' cannot be read as a sound: not a RIFF/WAVE file");
        // The message gives the path as the scene wrote it, relative to the asset root, and must
        // not reveal where that root lies on the machine.
        Assert.DoesNotContain(assets.Path, e.Message);
    }

    /// <summary>
    /// Unlike oversized transforms, oversized colliders do not stop the load. 1e38 still fits a
    /// float, but multiplying two such sizes gives 1e76, far beyond the float limit of about
    /// 3.4e38, so uncapped values could turn into infinity in volume or inertia sums.
    /// </summary>
    [Theory]
    [InlineData("""{ "type": "BoxCollider", "size": [1e38, 1, 1e38] }""")]
    [InlineData("""{ "type": "SphereCollider", "radius": 1e38, "center": [0, -1e38, 0] }""")]
    [InlineData("""{ "type": "CapsuleCollider", "radius": 0.5, "height": 1e38, "direction": 0 }""")]
    public void CollidersLargerThanThePhysicsHoldsAreCappedAndTheWorldSteps(string collider)
    {
        var engine = new PlatformEngine();
        // With two dollar signs only doubled braces insert a value, so the single braces of the
        // JSON stay literal and the collider text lands in the component list.
        new SceneLoader(Path.GetTempPath()).LoadText(engine, "inline", $$"""
        {
          "objects": [
            { "name": "Huge", "position": [0, -0.5, 0], "components": [ {{collider}} ] },
            { "name": "Ball", "position": [0, 3, 0], "components": [ { "type": "RigidBody", "mass": 1 }, { "type": "SphereCollider", "radius": 0.5 } ] }
          ]
        }
        """, "inline.json");
        // The fault would show only while stepping, so loading alone proves nothing; a second of
        // simulation lets the ball and the huge collider share the world.
        new HeadlessRunner(engine).RunSeconds(1);
        var ball = engine.Scene.Find("Ball")!.GetComponent<RigidBody>()!;
        // Asks only for finite numbers, not for a resting place: where the ball ends up depends on
        // the capped shape, but one NaN or infinity in the solver would show in its position or
        // velocity.
        Assert.True(ball.Position.IsFinite() && ball.Velocity.IsFinite());
    }
}
