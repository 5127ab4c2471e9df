namespace Tetherlight.Platform;

/// <summary>
/// A scene or template file that cannot be loaded. The message names the file, the object path
/// inside it and the field, so that a scene author knows where to look.
/// </summary>
public sealed class SceneLoadException : Exception
{
    public SceneLoadException(string file, string? objectPath, string? field, string problem, Exception? inner = null)
        : base(Format(file, objectPath, field, problem), inner)
    {
        File = file;
        ObjectPath = objectPath;
        Field = field;
        Problem = problem;
    }

    public string File { get; }
    public string? ObjectPath { get; }
    public string? Field { get; }
    public string Problem { get; }

    private static string Format(string file, string? objectPath, string? field, string problem)
    {
        // One line, always: a problem passed on from a setter's exception may span several.
        problem = problem.ReplaceLineEndings(" ");
        var where = file;
        if (!string.IsNullOrEmpty(objectPath)) where += ": object '" + objectPath + "'";
        if (!string.IsNullOrEmpty(field)) where += ": field '" + field + "'";
        return where + ": " + problem;
    }
}
