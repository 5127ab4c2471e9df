using System.Numerics;
using Tetherlight.Platform;

namespace Tetherlight;

/// <summary>
/// A scratch mark's own care, on the root of the mark template: it shows its strokes only where
/// ground lies just under them, so a mark placed over a well's mouth or past a ledge never hangs in
/// the air, and it keeps the marks of very hard hits from growing into long bars: the strokes are
/// drawn at most <see cref="maxScale"/> times their size, whatever scale the pool made the mark
/// with (the mark's own scale stays as the pool set it).
///
/// Looked at again each time the pool moves the mark (its transform's version changes), in the
/// frame callback on the main thread; a mark at rest costs one comparison a frame.
/// </summary>
public sealed class ScratchMark : Component, IFrameUpdate
{
    /// <summary>How far above the mark the ground probe starts, and how far below it the ground may lie, units.</summary>
    private const float Reach = 0.25f;

    /// <summary>The layers a mark may lie on.</summary>
    public int ground;

    /// <summary>The renderer of the strokes, on a child of the mark.</summary>
    public MeshRenderer strokes = null!;

    /// <summary>Largest drawn size of the strokes, as a multiple of their mesh.</summary>
    public float maxScale = 1.2f;

    private int seenVersion = -1;

    public void Update()
    {
        var t = Transform;
        if (t.Version == seenVersion) return;
        seenVersion = t.Version;
        var p = t.Position;
        strokes.Enabled = Scene.Physics.Raycast(p + new Vector3(0f, Reach, 0f), -Vector3.UnitY, out _, 2f * Reach, ground);
        float scale = t.LocalScale.X;
        float shown = scale > maxScale ? maxScale / scale : 1f;
        strokes.Transform.LocalScale = new Vector3(shown, 1f, shown);
    }
}
