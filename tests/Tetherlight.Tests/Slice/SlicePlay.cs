using System.Numerics;
using Tetherlight.Platform;
using PlatformEngine = Tetherlight.Platform.Engine;

namespace Tetherlight.Tests.Slice;

/// <summary>
/// The shipped slice, run headless and fed by an input script as a player would feed it. Positions
/// are read in the level's own frame (the level is turned by −120° about the vertical: its +z runs
/// up the screen).
/// </summary>
internal sealed class SlicePlay
{
    private static readonly Quaternion ToLevel = MathUtil.Yaw(120f);

    public readonly PlatformEngine Engine;
    public readonly HeadlessRunner Runner;
    public readonly Character Creature;

    public SlicePlay(string script, PreferenceStore store)
    {
        Engine = TestAssets.Engine(store);
        Engine.Input.AddDevice(ScriptedInputDevice.Parse(script, Engine.Display, "slice script"));
        Engine.LoadSceneNow("slice");
        Runner = new HeadlessRunner(Engine);
        Creature = Find<Character>("/Level/Game/CreatureRig/Creature");
    }

    public T Find<T>(string path) where T : class
        => Engine.Scene.Find(path.TrimStart('/'))?.GetComponent<T>() ?? throw new InvalidOperationException($"the slice has no {typeof(T).Name} at {path}");

    public ChainPlayerSwitch Station(string name) => Find<ChainPlayerSwitch>("/Level/Stations/" + name);

    /// <summary>The creature's position in the level's frame.</summary>
    public Vector3 Where => Vector3.Transform(Creature.Transform.Position, ToLevel);
}
