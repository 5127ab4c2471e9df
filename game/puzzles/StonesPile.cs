using System.Numerics;
using Tetherlight.Platform;

namespace Tetherlight;

/// <summary>
/// A pile of stones that bursts apart when the creature's body walks into its trigger volume:
/// the stones, kinematic until then, are let go and pushed away from a point just behind and below
/// the pile, and the creature's stones sound plays from the pile. While enabled it removes the
/// stones that have fallen below <see cref="FallenHeight"/>, and once all are gone it switches the
/// sound and itself off. States: whole → burst → cleared. Enter notices reach it while disabled.
/// </summary>
public sealed class StonesPile : Component, IFrameUpdate, ITriggerReceiver
{
    /// <summary>The seed of the piles' shared random source, the same in every run.</summary>
    public const int DefaultSeed = 0;

    /// <summary>Stones below this height have left the world and are removed.</summary>
    public const float FallenHeight = -60f;

    private const float ExplosionRadius = 10f;

    /// <summary>The stones, kinematic until the burst.</summary>
    public RigidBody[] stones = [];

    /// <summary>The pile has burst.</summary>
    internal bool activated;

    /// <summary>
    /// Draws every pile's burst strengths and sound pitch: one per stone in order, then one for the
    /// pitch. One for all piles of a run, so it outlives scene reloads; a new run in the same process
    /// (another engine) starts it again from the default seed, so that two runs draw alike.
    /// </summary>
    internal static Random rn = new(DefaultSeed);

    private static Engine? rnEngine;

    /// <summary>Stones removed so far.</summary>
    internal int destroyed;

    public enum PileState { Whole, Burst, Cleared }

    /// <summary>Where the pile stands: whole until the burst, cleared once every stone is removed.</summary>
    public PileState State => !activated ? PileState.Whole : destroyed == stones.Length ? PileState.Cleared : PileState.Burst;

    /// <summary>Stones removed so far.</summary>
    public int Destroyed => destroyed;

    public void OnTriggerEnter(Collider other)
    {
        if (activated) return;
        var creature = SaveSystem.Instance().core?.player;
        if (creature is null || other.AttachedRigidBody != creature.PlayerRig()) return;
        activated = true;
        Enabled = true;
        if (!ReferenceEquals(rnEngine, Engine))
        {
            rnEngine = Engine;
            rn = new Random(DefaultSeed);
        }

        var pile = Transform.Position;
        var centre = pile - Transform.Forward - new Vector3(0f, 0.6f, 0f);
        var list = stones;
        for (int i = 0; i < list.Length; i++)
        {
            var stone = list[i];
            stone.IsKinematic = false;
            int k = rn.Next(45, 65);
            stone.AddExplosionForce(k * 0.1f, centre, ExplosionRadius, 0f, ForceMode.Force);
        }

        var source = creature.stonesSource;
        if (source.IsPlaying) source.Stop();
        source.Transform.Position = pile;
        source.Enabled = true;
        source.Pitch = 0.95f + 0.01f * rn.Next(0, 11);
        source.Play();
    }

    public void OnTriggerExit(Collider other)
    {
    }

    public void Update()
    {
        var list = stones;
        for (int i = 0; i < list.Length; i++)
        {
            var stone = list[i];
            if (!stone.Exists() || stone.IsDestroyPending) continue;
            if (stone.Position.Y < FallenHeight)
            {
                Destroy(stone.SceneObject);
                destroyed++;
            }
        }
        var source = SaveSystem.Instance().core?.player?.stonesSource;
        if (source is not null && !source.IsPlaying) source.Enabled = false;
        if (destroyed == list.Length)
        {
            if (source is not null)
            {
                if (source.IsPlaying) source.Stop();
                source.Enabled = false;
            }
            Enabled = false;
        }
    }
}
