using System.Numerics;
using System.Text.Json.Nodes;
using Tetherlight.App;
using Tetherlight.Platform;
using Tetherlight.Tests.Core;

namespace Tetherlight.Tests.Slice;

/// <summary>
/// The slice played from a fresh store to its end by the shipped walkthrough: the fall, the ending
/// with every card, the reload, and a game that starts anew. The ending is found by its state, not
/// by a time, so that the level may change its stations and the script its timing.
/// </summary>
[Collection(GameSingletonsCollection.Name)]
public class SliceEndingTests
{
    private static readonly string Walkthrough = File.ReadAllText(Path.Combine(TestAssets.Directory, "input", "slice-walkthrough.txt"));

    [Fact]
    public void The_walkthrough_ends_the_game_shows_every_card_and_the_next_start_begins_anew()
    {
        // Where a game on a fresh store puts the creature, before any input moves it.
        var fresh = new SlicePlay("", PreferenceStore.InMemory());
        fresh.Runner.RunFrames(2);
        var start = fresh.Where;

        var store = PreferenceStore.InMemory();
        var play = new SlicePlay(Walkthrough, store);
        var summary = new RunSummary(play.Engine);
        play.Engine.FrameFinished += summary.Observe;
        var firstScene = play.Engine.Scene;
        var ending = play.Find<EndingScene>("/EndScene");
        var cards = ending.titles;
        var shownFrames = new int[cards.Length];
        var stages = new List<EndingScene.Stage>();
        string savedBeforeTheEnd = "";

        bool reloaded = play.Runner.RunUntil(() =>
        {
            if (play.Engine.Scene != firstScene) return true;
            var stage = ending.CurrentStage();
            if (stages.Count == 0 || stages[^1] != stage) stages.Add(stage);
            if (stage == EndingScene.Stage.NotStarted) savedBeforeTheEnd = store.GetString(StaticVault.PositionKey);
            int showing = 0;
            for (int i = 0; i < cards.Length; i++)
            {
                if (!cards[i].title.ActiveSelf) continue;
                showing++;
                shownFrames[i]++;
                Assert.Equal(i, ending.CurrentTitlesIndex);
            }
            Assert.True(showing <= 1, "two title cards showed at once");
            return false;
        }, 400);

        Assert.True(reloaded, $"the scene never reloaded; the creature is {play.Creature.CurrentPhase()} at {play.Where}, the ending went {string.Join(" > ", stages)}");
        Assert.NotEqual("", savedBeforeTheEnd);
        Assert.Equal(EndingScene.Stage.Done, ending.CurrentStage());
        // Titles (and, if the music outlasts them, the wait for it) always come between stillness and the fade.
        Assert.Equal(EndingScene.Stage.NotStarted, stages[0]);
        Assert.Equal(EndingScene.Stage.Fading, stages[^1]);
        int titles = stages.IndexOf(EndingScene.Stage.Titles);
        Assert.True(titles > 0 && stages[titles - 1] == EndingScene.Stage.Still, $"the ending went {string.Join(" > ", stages)}");
        Assert.Contains(EndingScene.Stage.Flying, stages);
        for (int i = 0; i < cards.Length; i++)
        {
            Assert.True(shownFrames[i] > 60, $"card {i} ({cards[i].title.Name}) showed for {shownFrames[i]} frames only");
        }

        play.Runner.RunFrames(2);
        var after = JsonNode.Parse(summary.ToJson(play.Runner.Seconds))!;
        Assert.Equal("not started", (string?)after["ending"]!["state"]);
        Assert.True((bool)after["ending"]!["reloaded"]!);
        Assert.Equal("free", (string?)after["creature"]!["state"]);
        Assert.Equal("", (string?)after["savedStore"]!["position"]);
        var reloadedCreature = play.Find<Character>("/Level/Game/CreatureRig/Creature");
        Assert.Null(reloadedCreature.lastSwitch);
        AssertNear(start, Vector3.Transform(reloadedCreature.Transform.Position, MathUtil.Yaw(120f)), "after the reload");

        // A second start on the same store begins at the beginning too.
        var again = new SlicePlay("", store);
        again.Runner.RunFrames(2);
        Assert.Equal(Character.Phase.Free, again.Creature.CurrentPhase());
        AssertNear(start, again.Where, "on the next start");
    }

    private static void AssertNear(Vector3 start, Vector3 at, string when)
        => Assert.True(Vector2.Distance(new Vector2(at.X, at.Z), new Vector2(start.X, start.Z)) < 0.5f,
            $"{when} the creature stood at {at}, not at the start {start}");
}
