/*
 * Plays the creature-demo scene headlessly from start to ending in one test. The condition given
 * to RunUntil also does the measuring: at each check it notes the phase, step sounds, rope drag
 * switches and follower speed, and it stops the run once the phase is Ended. The assertions after
 * the run judge those tallies, the final scene state and the JSON of a summary fed by
 * FrameFinished.
 */
using System.Text.Json.Nodes;
using Tetherlight.App;
using Tetherlight.Platform;
using Tetherlight.Tests.Core;

namespace Tetherlight.Tests.Player;

[Collection(GameSingletonsCollection.Name)]
public sealed class CreatureDemoTests
{
    [Fact]
    public void The_demo_creature_drags_its_rope_walks_alone_falls_and_hands_over_to_the_ending()
    {
        var engine = TestAssets.Engine();
        var scene = engine.LoadSceneNow("creature-demo");
        var creature = scene.Find("Game/CreatureRig/Creature")!.GetComponent<Character>()!;
        var cameraFollower = scene.Find("Game/CreatureRig/CameraRig")!.GetComponent<BasicFollower>()!;
        var ending = scene.Find("EndScene")!;
        var summary = new RunSummary(engine);
        // Subscribed before the run starts, so the summary has observed its frames by the time
        // ToJson is called.
        engine.FrameFinished += summary.Observe;
        var runner = new HeadlessRunner(engine);

        var sounds = creature.GetComponent<CreatureSounds>()!;
        var stepsIn = new Dictionary<Character.Phase, int>();
        int whooshes = 0;
        var phases = new List<Character.Phase>();
        int zeroings = 0, restorings = 0;
        bool zeroed = false;
        float slowest = float.MaxValue;
        bool ended = runner.RunUntil(() =>
        {
            var phase = creature.CurrentPhase();
            // Only a change is added, so the list is the order of phases, and Waiting can appear
            // in it twice.
            if (phases.Count == 0 || phases[^1] != phase) phases.Add(phase);
            // StepsPlayed is a running total, and the sum over the phases is the part already
            // credited. With 4 steps under Free and a total of 6 now, the 2 new ones go to the
            // current phase. A phase without steps gets no key.
            int before = stepsIn.Values.Sum();
            if (sounds.StepsPlayed > before) stepsIn[phase] = stepsIn.GetValueOrDefault(phase) + sounds.StepsPlayed - before;
            whooshes = Math.Max(whooshes, sounds.fall.OneShotCount);
            if (creature.IsRopeDragZeroed != zeroed)
            {
                zeroed = !zeroed;
                if (zeroed) zeroings++;
                else restorings++;
            }
            if (phase == Character.Phase.Roped) slowest = MathF.Min(slowest, creature.follower.speed);
            Assert.True(creature.Transform.Position.IsFinite(), $"the creature went non-finite at {runner.Seconds:F2} s");
            return phase == Character.Phase.Ended;
        }, 90);

        Assert.True(ended, $"the creature never reached the ending; it went through {string.Join(", ", phases)}");
        Character.Phase[] expected =
        [
            Character.Phase.Free, Character.Phase.Waiting, Character.Phase.Roped, Character.Phase.Waiting,
            Character.Phase.Manual, Character.Phase.Falling, Character.Phase.Ended,
        ];
        Assert.Equal(expected, phases);
        Assert.Equal(1, zeroings);
        Assert.Equal(1, restorings);
        // Had no Roped check been made, slowest would still be float.MaxValue and this would fail
        // too.
        Assert.True(slowest < 0.9f * creature.BasicSpeed, $"the follower never slowed below {slowest}");
        Assert.True(ending.ActiveSelf);
        Assert.False(creature.SceneObject.ActiveSelf);
        // Its steps sound wherever it walks, on its own feet or dragging the chain, never in the air;
        // the fall sounds once.
        Assert.True(stepsIn.GetValueOrDefault(Character.Phase.Free) > 3, $"steps heard: {string.Join(", ", stepsIn)}");
        Assert.True(stepsIn.GetValueOrDefault(Character.Phase.Roped) > 10, $"steps heard: {string.Join(", ", stepsIn)}");
        Assert.True(stepsIn.GetValueOrDefault(Character.Phase.Manual) > 3, $"steps heard: {string.Join(", ", stepsIn)}");
        Assert.False(stepsIn.ContainsKey(Character.Phase.Falling));
        Assert.True(sounds.Fell);
        Assert.Equal(1, whooshes);
        Assert.False(cameraFollower.Enabled);

        var line = JsonNode.Parse(summary.ToJson(runner.Seconds))!;
        Assert.Equal("ended", (string?)line["creature"]!["state"]);
        Assert.True((double)line["creature"]!["position"]![1]! < Character.EndDepth);
    }
}
