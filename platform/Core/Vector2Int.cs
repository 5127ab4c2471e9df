namespace Tetherlight.Platform;

/// <summary>A pair of whole numbers: a grid cell, a column and a row. Scene data writes it as <c>[x, y]</c>.</summary>
public readonly record struct Vector2Int(int X, int Y)
{
    public override string ToString() => $"({X}, {Y})";
}

/// <summary>
/// A plain record or a component read from scene data whose fields must agree with each other (an
/// array sized by two other fields, say, or a reference needed only in one mode). The loader asks
/// once all of the record's fields are set, or, for a component, once the whole build is assigned
/// with its overrides, and stops the load with the file, object and field named when the answer is no.
/// </summary>
public interface ISceneDataCheck
{
    /// <summary>Null when the values fit together; otherwise the field at fault and what is wrong with it.</summary>
    (string Field, string Problem)? Check();
}
