namespace Tetherlight;

// Shell so that storage compiles while the puzzles are written.
public static partial class Puzzle
{
    public static void SolveImmediately(PillarsPuzzle puzzle) => throw new NotImplementedException();
    public static void SolveImmediately(AutoDoor door) => throw new NotImplementedException();
}
