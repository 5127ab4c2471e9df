using System.ComponentModel.DataAnnotations;
using Tetherlight.Platform;

namespace Tetherlight;

/// <summary>The length, in segments, of the ropes that a station hands out; 0 gives no chain at all.</summary>
public sealed class SourceConfiguration : Component
{
    [Range(0, ChainSpawner.MaxSegments)]
    public int SegmentsCount;
}
