using System.Numerics;
using Tetherlight.Platform;

namespace Tetherlight;

/// <summary>
/// A developer tool over the rope stations below its object. Each frame: while "Jump" is held, every
/// stored preference and all saved progress is deleted (in every such frame, not only the first);
/// left Control sends the creature into manual mode at once. Both are ignored while the creature
/// waits at a station for its new rope, and a press ignored then does not act later. Its warp puts
/// the creature on the next station in turn, letting go of the rope it holds.
///
/// Only the developer mode adds it to a scene: a player holding the space bar must never lose the
/// saved game.
/// </summary>
public sealed class TestMode : Component, IStart, IFrameUpdate
{
    /// <summary>The agent that the creature follows.</summary>
    public NavMeshAgent playerNav = null!;

    public Character player = null!;

    /// <summary>The stations among this object and its active children, in hierarchy order; found at start.</summary>
    [NonSerialized]
    public ChainPlayerSwitch[] switches = [];

    /// <summary>Index in <see cref="switches"/> of the station the next warp uses.</summary>
    public int nextIndex;

    // The station last warped to.
    private int lastIndex;

    public void Start()
    {
        var found = new List<ChainPlayerSwitch>();
        SceneObject.GetComponentsInChildren(found);
        switches = found.ToArray();
    }

    public void Update()
    {
        var input = Engine.Input;
        if (input.GetButton(StaticVault.Jump) && !player.isWaitingForChainSwitch) SaveSystem.Instance().RemovePrefs();
        if (input.GetKeyDown(Key.LeftControl) && !player.isWaitingForChainSwitch) player.ActivateManualControl();
    }

    /// <summary>Moves on to the next station, after the last one back to the first. Nothing without stations.</summary>
    internal void IncrementNextIndex()
    {
        if (switches.Length == 0) return;
        nextIndex = (nextIndex + 1) % switches.Length;
    }

    /// <summary>
    /// Warps the creature to the station the next warp uses, skipping the one it was last warped to,
    /// so that repeated warps visit the stations in order and wrap around.
    /// </summary>
    internal void WarpToNextSwitch()
    {
        if (switches.Length == 0) return;
        // A starting index set beyond the stations would index past them.
        if (nextIndex < 0 || nextIndex >= switches.Length) nextIndex = 0;
        if (lastIndex == nextIndex) IncrementNextIndex();
        WarpPlayerTo(switches[nextIndex]);
        lastIndex = nextIndex;
        IncrementNextIndex();
    }

    /// <summary>Lets go of the held rope and puts the creature, still, half a unit above the station.</summary>
    internal void WarpPlayerTo(ChainPlayerSwitch nextSwitch)
    {
        var held = player.GetAttachmentJoint();
        if (held is not null) held.ConnectedBody = null;
        var p = nextSwitch.Transform.Position + new Vector3(0f, 0.5f, 0f);
        playerNav.Warp(p);
        // Through the body, so the physics world teleports it rather than sweeping it there.
        if (player.GetComponent<RigidBody>() is { } body)
        {
            body.Position = p;
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
        }
        else
        {
            player.Transform.Position = p;
        }
    }
}
