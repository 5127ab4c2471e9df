using Tetherlight.Platform;
using Tetherlight.Tests.Core;

namespace Tetherlight.Tests.World;

/// <summary>
/// The first part of the world played from a fresh store by a thumb on the stick that walks the way
/// (<see cref="WorldWalker"/>): the creature is free at the start, takes the yard's rope, drags it
/// down to the next station and takes that one's; progress is saved there, and a second start
/// resumes at it.
/// </summary>
[Collection(GameSingletonsCollection.Name)]
public sealed class WorldPlaythroughTests
{
    [Fact]
    public void From_a_fresh_store_the_way_leads_from_the_start_through_the_first_stations_and_a_new_start_resumes_there()
    {
        var walk = WorldWalk.Load();
        var store = PreferenceStore.InMemory();
        var engine = TestAssets.Engine(store);
        engine.LoadSceneNow("world");
        var walker = new WorldWalker(walk, engine.Scene);
        engine.Input.AddDevice(walker);
        var runner = new HeadlessRunner(engine);

        Assert.True(runner.RunUntil(() => walker.StationsTaken >= 2, 150), walker.Where);

        var second = walk.Stations[1];
        var saved = SaveFormat.Split(store.GetString(StaticVault.PositionKey));
        var at = walk.ToWorld(second.At);
        Assert.Equal(at.X, float.Parse(saved[0], System.Globalization.CultureInfo.InvariantCulture), 0.01f);
        Assert.Equal(at.Z, float.Parse(saved[2], System.Globalization.CultureInfo.InvariantCulture), 0.01f);

        var again = TestAssets.Engine(store);
        again.LoadSceneNow("world");
        again.RunFrame(1f / 60f);
        var creature = again.Scene.Find("Level/WorldPlay/Game/CreatureRig/Creature")!.Transform.Position;
        Assert.InRange(System.Numerics.Vector2.Distance(walk.ToLevel(creature), second.At), 0, 1f);
    }

    [Fact]
    public void From_the_last_station_the_creature_walks_off_the_ledge_the_ending_plays_and_a_new_game_begins_at_the_start()
    {
        var walk = WorldWalk.Load();
        var store = PreferenceStore.InMemory();
        var end = walk.Warps.Single(w => w.Name == "End").World;
        store.SetString(StaticVault.PositionKey, SaveFormat.FormatPosition(end.X, 0, end.Y));
        var engine = TestAssets.Engine(store);
        engine.LoadSceneNow("world");
        var first = engine.Scene;
        var walker = new WorldWalker(walk, first);
        walker.SkipTo(walk.Stations.Length - 1);
        engine.Input.AddDevice(walker);
        var runner = new HeadlessRunner(engine);

        Assert.True(runner.RunUntil(() => !ReferenceEquals(engine.Scene, first), 120), walker.Where);

        Assert.Equal("", store.GetString(StaticVault.PositionKey));
        engine.RunFrame(1f / 60f);
        var creature = engine.Scene.Find("Level/WorldPlay/Game/CreatureRig/Creature")!.GetComponent<Character>()!;
        Assert.InRange(System.Numerics.Vector2.Distance(walk.ToLevel(creature.Transform.Position), walk.Start), 0, 1f);
        Assert.Null(creature.currentRope);
    }
}
