using Tetherlight.Platform;

namespace Tetherlight;

// Shell so that storage compiles while the puzzles are written.
public sealed partial class PillarsPuzzle : Component
{
    public bool solved;
}
