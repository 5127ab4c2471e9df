namespace Tetherlight.Platform;

/// <summary>
/// A reference to an Android framework class, held by the bridge until it is released.
/// <see cref="Reference"/> is the bridge's own token (a global reference on a device).
/// </summary>
public sealed class AndroidClass(string name, nint reference)
{
    /// <summary>The binary class name it was opened by ("android.os.Build$VERSION").</summary>
    public string Name { get; } = name;
    public nint Reference { get; } = reference;

    public override string ToString() => Name;
}

/// <summary>
/// A reference to an Android framework object, held by the bridge until it is released. A framework
/// null never becomes a handle: the bridge returns null instead.
/// </summary>
public sealed class AndroidObject(nint reference)
{
    public nint Reference { get; } = reference;
}

/// <summary>
/// The engine's bridge to Android framework objects. It opens classes by name, reads static fields
/// and calls static and instance methods; the framework overload is chosen from the runtime types
/// of the boxed arguments: <see cref="long"/> is a Java long, <see cref="int"/> an int,
/// <see cref="long"/>[] and <see cref="int"/>[] the primitive arrays, <see cref="string"/> a
/// String, <see cref="AndroidObject"/> the object it refers to.
///
/// Failures in the framework (no such class, field or method, a Java exception) are raised as
/// managed exceptions from the call that met them. Main thread only. The bridge keeps no reference
/// to an argument array after the call returns, so callers may reuse them.
/// </summary>
public interface IAndroidBridge
{
    /// <summary>The class of the running player activity, whose static field "currentActivity" holds it.</summary>
    string PlayerActivityClassName { get; }

    AndroidClass OpenClass(string className);

    int GetStaticInt(AndroidClass type, string fieldName);

    /// <summary>A static object field; null when the field holds null.</summary>
    AndroidObject? GetStaticObject(AndroidClass type, string fieldName);

    /// <summary>A static method returning an object; null when it returns null.</summary>
    AndroidObject? CallStaticObject(AndroidClass type, string methodName, object?[] args);

    /// <summary>An instance method returning an object; null when it returns null.</summary>
    AndroidObject? CallObject(AndroidObject target, string methodName, object?[] args);

    bool CallBool(AndroidObject target, string methodName, object?[] args);

    void CallVoid(AndroidObject target, string methodName, object?[] args);

    void Release(AndroidClass type);

    void Release(AndroidObject instance);
}

/// <summary>
/// Where game code finds the bridge. The Android host sets <see cref="Current"/> before the first
/// scene starts; desktop builds have none and leave it null. Process-wide, like the log's sink,
/// because the plain classes that reach the framework have no engine at hand.
/// </summary>
public static class AndroidBridge
{
    public static IAndroidBridge? Current { get; set; }
}
