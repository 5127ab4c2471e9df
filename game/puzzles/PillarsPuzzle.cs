using System.ComponentModel.DataAnnotations;
using Tetherlight.Platform;

namespace Tetherlight;

/// <summary>
/// A set of pillars (its descendants) that opens a locked door. While every pillar is active all of
/// them sink together; the first frame on which one is below its solve threshold solves the puzzle.
/// Then the pillars sink to the bottom and fade, the door sinks once its start sound allows it, and the
/// puzzle disables itself on the first frame in which no pillar moved and the door is not sinking.
/// It has no frame work of its own: the game coordinator calls <see cref="ManualUpdate"/> once per
/// frame while it is enabled.
/// </summary>
public sealed class PillarsPuzzle : Component, IStart
{
    /// <summary>The door this puzzle opens; its object carries the <see cref="DoorSounds"/> and, on it or below it, the lock trigger.</summary>
    [Required]
    public Transform lockedDoor = null!;

    /// <summary>Handed to each pillar at start.</summary>
    public Color PuzzleColor = Color.White;

    /// <summary>The puzzle has been solved; saved with progress, never reset.</summary>
    [NonSerialized]
    public bool solved;

    /// <summary>Every pillar below the puzzle (active objects only); empty until start or a restore.</summary>
    internal ActivePillar[] pillars = Array.Empty<ActivePillar>();

    internal DoorSounds doorSounds = null!;

    // The door's arrival fades its lock and plays its stop sound once, even while pillars still sink.
    private bool doorArrived;

    public bool IsSolved() => solved;

    public void Start()
    {
        FillPillars();
        for (int i = 0; i < pillars.Length; i++) pillars[i].SetLightColor(PuzzleColor);
        doorSounds = lockedDoor.SceneObject.GetComponent<DoorSounds>()!;
    }

    /// <summary>One frame of the puzzle, with the frame duration of game time.</summary>
    public void ManualUpdate()
    {
        float delta = Clock.FrameDuration;
        var list = pillars;
        if (!solved)
        {
            int active = 0;
            for (int i = 0; i < list.Length; i++)
            {
                if (list[i].IsPillarActive()) active++;
            }
            if (active == list.Length)
            {
                bool solvedNow = false;
                for (int i = 0; i < list.Length; i++)
                {
                    var pillar = list[i];
                    pillar.StartSound();
                    var t = pillar.Transform;
                    Puzzle.MoveDown(t, delta);
                    if (t.LocalPosition.Y < Puzzle.SolveThreshold(t)) solvedNow = true;
                }
                // Pillars that pass their threshold in the same frame open the door once: one start
                // sound, not one overlapping copy per pillar.
                if (solvedNow)
                {
                    solved = true;
                    Puzzle.LockTrigger(lockedDoor)?.ActivateLight();
                    doorSounds.StartSound();
                }
            }
            else
            {
                // The pillars hold the height they have reached and sink on from there later.
                for (int i = 0; i < list.Length; i++) list[i].StopSound();
            }
            return;
        }

        bool anyMoved = false;
        for (int i = 0; i < list.Length; i++)
        {
            if (Puzzle.MoveDown(list[i].Transform, delta)) anyMoved = true;
            else list[i].FadeDownAllLightsAndStopSounds();
        }
        if (doorSounds.CanMoveDoor())
        {
            if (Puzzle.MoveDown(lockedDoor, delta)) return;
            if (!doorArrived)
            {
                doorArrived = true;
                Puzzle.LockTrigger(lockedDoor)?.FadeAllLight();
                doorSounds.PlayStopSound();
            }
        }
        if (anyMoved) return;
        Enabled = false;
    }

    internal void FillPillars()
    {
        var found = new List<ActivePillar>();
        SceneObject.GetComponentsInChildren(found);
        pillars = found.ToArray();
    }
}
