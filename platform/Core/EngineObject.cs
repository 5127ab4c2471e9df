namespace Tetherlight.Platform;

/// <summary>
/// Anything the engine gives an identity: scene objects, components (colliders included) and assets.
/// Identity numbers are 32-bit, unique among all objects of the process and never reused, so a number
/// kept in a process-wide map can never be met again by a newer object.
/// </summary>
public abstract class EngineObject
{
    private static int nextId;

    protected EngineObject()
    {
        Id = Interlocked.Increment(ref nextId);
    }

    /// <summary>The identity number; positive, unique for the whole process.</summary>
    public int Id { get; }

    /// <summary>
    /// True once the deferred destruction of this object has run (at the end of the frame in which it
    /// was destroyed). From then on the object counts as absent: see <see cref="EngineObjectExtensions.Exists"/>.
    /// </summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True from the call to Destroy until the deferred destruction has run.</summary>
    public bool IsDestroyPending { get; internal set; }
}

public static class EngineObjectExtensions
{
    /// <summary>Present and not yet destroyed: the engine's notion of a live reference.</summary>
    public static bool Exists([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] this EngineObject? o)
        => o is not null && !o.IsDestroyed;
}
