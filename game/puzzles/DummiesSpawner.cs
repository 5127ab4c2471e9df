using Tetherlight.Platform;

namespace Tetherlight;

/// <summary>Holds a template of a dummy and a random source for placing dummies; it places none itself.</summary>
public sealed class DummiesSpawner : Component
{
    /// <summary>The seed of its random source, the same in every run.</summary>
    public const int DefaultSeed = 0;

    public Template dummy = null!;

    internal readonly Random rn = new(DefaultSeed);
}
