/*
 * Checks scratch marks, chain sparks and the walking hint in a headless scene. The constructor
 * lays down one ground box on its own layer, and the Mark helper builds a scratch mark that looks
 * for that layer. The tests move objects or report hits, run frames of 0.02 s and then read the
 * renderer, emitter or UI group. Frames must run between a change and its check wherever the
 * component reacts in its update.
 */
using System.Numerics;
using Tetherlight.Platform;
using PlatformEngine = Tetherlight.Platform.Engine;

namespace Tetherlight.Tests.Core;

/// <summary>The small parts of the look that the game drives: scratch marks that keep to the ground, sparks from hard hits, hints that fade.</summary>
public sealed class MarksSparksAndHintsTests
{
    private const int GroundLayer = 8;

    private readonly PlatformEngine engine = new();
    private readonly Scene scene;

    /// <summary>
    /// The box is 1 unit thick with its centre at -0.5, so its top lies at height 0. It reaches 5
    /// units from the origin along X and Z.
    /// </summary>
    public MarksSparksAndHintsTests()
    {
        scene = engine.NewScene("look");
        var ground = new SceneObject("Ground", scene) { Layer = GroundLayer };
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(10, 1, 10);
    }

    /// <summary>
    /// The scale goes on the root and the strokes hang below it as a child, so the strokes can be
    /// drawn at a size different from the mark's own. The ground field is a bit mask, hence the
    /// shift of the layer number.
    /// </summary>
    private ScratchMark Mark(Vector3 at, float scale)
    {
        var root = new SceneObject("Scratch", scene);
        root.Transform.Position = at;
        root.Transform.LocalScale = new Vector3(scale);
        var strokes = new SceneObject("Strokes", scene);
        strokes.Transform.SetParent(root.Transform, worldPositionStays: false);
        var mark = root.AddComponent<ScratchMark>();
        mark.ground = 1 << GroundLayer;
        mark.strokes = strokes.AddComponent<MeshRenderer>();
        return mark;
    }

    /// <summary>
    /// X = 20 lies outside the ground and x = -3 inside it. The last move shows that hiding is not
    /// final: a mark that was hidden must show again when it is reused over ground.
    /// </summary>
    [Fact]
    public void AMarkShowsOnlyOverGround_AndWhereverThePoolMovesIt()
    {
        var mark = Mark(new Vector3(1, 0, 1), 1f);
        engine.RunFrame(0.02f);
        Assert.True(mark.strokes.Enabled);

        // The pool moves its oldest mark to a new place: past the ground's edge (a well's mouth, a ledge).
        mark.Transform.SetPositionAndRotation(new Vector3(20, 0, 0), Quaternion.Identity);
        engine.RunFrame(0.02f);
        Assert.False(mark.strokes.Enabled);

        mark.Transform.SetPositionAndRotation(new Vector3(-3, 0, 2), Quaternion.Identity);
        engine.RunFrame(0.02f);
        Assert.True(mark.strokes.Enabled);
    }

    [Theory]
    // the scale the pool made the mark with → the strokes' drawn size
    [InlineData(0.5f, 0.5f)]
    [InlineData(1.2f, 1.2f)]
    [InlineData(4f, 1.2f)]
    public void AMarkOfAHardHitIsDrawnNoLargerThanItsCap(float scale, float drawn)
    {
        var mark = Mark(Vector3.Zero, scale);
        engine.RunFrame(0.02f);

        // The root keeps the scale the pool gave it; the cap acts on the strokes alone. At scale 4
        // the strokes must shrink to 0.3 of the root to be drawn at 1.2.
        Assert.Equal(scale, mark.Transform.LocalScale.X);
        Assert.Equal(drawn, mark.strokes.Transform.LossyScale.X, 4);
    }

    [Fact]
    public void OnlyHardHitsThrowSparks_AtMostOneBurstPerInterval()
    {
        var o = new SceneObject("Sparks", scene);
        var emitter = o.AddComponent<ParticleEmitter>();
        emitter.Count = 6;
        emitter.Lifetime = 1f;
        var sparks = o.AddComponent<ChainSparks>();
        sparks.sparks = emitter;
        // The component must have run a frame before it can be looked up through its scene.
        engine.RunFrame(0.02f);
        Assert.Same(sparks, ChainSparks.Of(scene));

        // The weak hit must not use up the interval either, since the hard hit right after it
        // still throws its burst.
        sparks.Strike(new Vector3(1, 0, 2), sparks.minImpact - 1f);
        Assert.Equal(0, emitter.LiveCount);

        var hit = new Vector3(2, 0.1f, 3);
        sparks.Strike(hit, sparks.minImpact + 20f);
        Assert.Equal(6, emitter.LiveCount);
        Assert.Equal(hit, emitter.Transform.Position);
        sparks.Strike(hit, sparks.minImpact + 20f);
        Assert.Equal(6, emitter.LiveCount);

        // Ten frames are 0.2 s, enough for the interval to pass but well within the particles'
        // lifetime of 1 s. The first six are therefore still alive and the count becomes 12.
        for (int i = 0; i < 10; i++) engine.RunFrame(0.02f);
        sparks.Strike(hit, sparks.minImpact + 20f);
        Assert.Equal(12, emitter.LiveCount);
    }

    [Fact]
    public void AHintFadesOnceTheCreatureHasWalkedOff()
    {
        var player = new SceneObject("Creature", scene);
        // The creature starts over 4 units from the origin, so the hint would fade at once if it
        // measured from there and not from where the creature stood.
        player.Transform.Position = new Vector3(3, 0.4f, 3);
        var canvas = new SceneObject("HintCanvas", scene);
        var group = canvas.AddComponent<UiGroup>();
        var hint = canvas.AddComponent<HintFade>();
        hint.group = group;
        hint.player = player.Transform;
        hint.fadeSeconds = 1f;

        for (int i = 0; i < 30; i++) engine.RunFrame(0.02f);
        // One unit from the start is not yet far enough, however long the creature waits there.
        player.Transform.Position += new Vector3(1, 0, 0);
        for (int i = 0; i < 30; i++) engine.RunFrame(0.02f);
        Assert.Equal(1f, group.Alpha);

        // Now 2 units away, the hint starts to fade. 25 frames are 0.5 s of the 1 s fade, so the
        // alpha is near one half; the range leaves room for a few frames' difference.
        player.Transform.Position += new Vector3(1, 0, 0);
        for (int i = 0; i < 25; i++) engine.RunFrame(0.02f);
        Assert.InRange(group.Alpha, 0.45f, 0.55f);
        for (int i = 0; i < 30; i++) engine.RunFrame(0.02f);
        Assert.Equal(0f, group.Alpha);
        // Once invisible, the hint switches itself off.
        Assert.False(hint.Enabled);
    }
}
