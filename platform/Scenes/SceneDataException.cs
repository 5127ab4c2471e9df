namespace Tetherlight.Platform;

/// <summary>
/// Scene data that a component finds unusable when it starts: a sibling it needs is missing, a
/// template it instantiates lacks the component it drives. The loader checks what it can see in the
/// file (kinds, ranges, references, [Required] values); this covers what only the component knows.
/// The program reports it in one line, like a <see cref="SceneLoadException"/>.
/// </summary>
public sealed class SceneDataException(string message) : Exception("scene error: " + message);
