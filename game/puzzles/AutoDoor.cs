using System.ComponentModel.DataAnnotations;
using Tetherlight.Platform;

namespace Tetherlight;

/// <summary>
/// A door that opens for the first collider of any layer to enter its trigger volume: its start sound
/// plays, its lock trigger lights, and once half the start clip has played it sinks to its sunk height
/// and disables itself. It has no frame work of its own: the game coordinator calls
/// <see cref="ManualUpdate"/> once per frame while it is enabled.
/// </summary>
public sealed class AutoDoor : Component, IStart, ITriggerReceiver
{
    /// <summary>The door; its object carries the <see cref="DoorSounds"/> and, on it or below it, the lock trigger.</summary>
    [Required]
    public Transform lockedDoor = null!;

    /// <summary>The door has been solved; saved with progress, never reset.</summary>
    [NonSerialized]
    public bool solved;

    internal DoorSounds sounds = null!;

    public bool IsSolved() => solved;

    public void Start() => sounds = FindSounds();

    public void OnTriggerEnter(Collider other)
    {
        if (solved) return;
        solved = true;
        // A notice can reach a door whose component never started (disabled in the scene).
        sounds ??= FindSounds();
        sounds.StartSound();
        Puzzle.LockTrigger(lockedDoor)?.ActivateLight();
    }

    public void OnTriggerExit(Collider other) { }

    /// <summary>One frame of the door, with the frame duration of game time.</summary>
    public void ManualUpdate()
    {
        if (!solved || !sounds.CanMoveDoor()) return;
        if (Puzzle.MoveDown(lockedDoor, Clock.FrameDuration)) return;
        Enabled = false;
        sounds.PlayStopSound();
        Puzzle.LockTrigger(lockedDoor)?.FadeAllLight();
    }

    private DoorSounds FindSounds() => lockedDoor.SceneObject.GetComponent<DoorSounds>()!;
}
