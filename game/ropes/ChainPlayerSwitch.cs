using Tetherlight.Platform;

namespace Tetherlight;

// Shell so that other subsystems compile while the rope station is written.
public sealed partial class ChainPlayerSwitch : Component
{
}
