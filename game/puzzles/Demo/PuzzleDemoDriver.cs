using Tetherlight.Platform;

namespace Tetherlight;

/// <summary>
/// Demo and test stand-in for the game coordinator's puzzle work, for scenes without a creature:
/// each frame it drives every enabled pillar puzzle and then every enabled automatic door, in the
/// order of its two arrays, exactly as the coordinator does. It runs before the other frame
/// callbacks, where the game's frame order puts the coordinator's puzzle work.
/// </summary>
[UpdateOrder(-1000)]
public sealed class PuzzleDemoDriver : Component, IFrameUpdate
{
    public PillarsPuzzle[] puzzles = [];
    public AutoDoor[] autoDoors = [];

    public void Update()
    {
        var p = puzzles;
        for (int i = 0; i < p.Length; i++)
        {
            if (p[i].Enabled) p[i].ManualUpdate();
        }
        var d = autoDoors;
        for (int i = 0; i < d.Length; i++)
        {
            if (d[i].Enabled) d[i].ManualUpdate();
        }
    }
}
