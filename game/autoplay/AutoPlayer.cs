using Tetherlight.Platform;

namespace Tetherlight;

public sealed class AutoPlayer(Engine engine) : IInputDevice
{
    private readonly Engine engine = engine;
    public bool KeepPlaying { get; init; }
    public bool Finished { get; private set; }
    public void Poll(InputFrame frame, GameClock clock) { _ = engine; }
}
