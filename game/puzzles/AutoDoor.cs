using Tetherlight.Platform;

namespace Tetherlight;

// Shell so that storage compiles while the doors are written.
public sealed partial class AutoDoor : Component
{
    public bool solved;
}
