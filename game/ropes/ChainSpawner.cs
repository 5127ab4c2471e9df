using Tetherlight.Platform;

namespace Tetherlight;

// Shell so that other subsystems compile while the rope builder is written.
public sealed partial class ChainSpawner : Component
{
}
