using System.Numerics;

namespace Tetherlight.Platform;

// API skeleton: the user-interface back-end fills in layout, hit testing and focus.
/// <summary>
/// Lays out the canvases over the window, hands pointer presses to toggles and buttons, tells
/// rectangles that changed size, and answers whether the pointer or a finger is over an element.
/// </summary>
public sealed class UiSystem
{
    private readonly Engine engine;

    internal UiSystem(Engine engine)
    {
        this.engine = engine;
    }

    /// <summary>Whether the mouse pointer (pointerId -1) or the finger with that id is over a raycast target.</summary>
    public bool IsPointerOverUi(int pointerId = -1) { _ = pointerId; return false; }

    public bool IsOverUi(Vector2 screenPoint) { _ = screenPoint; return false; }

    internal void BeginFrame(Scene scene) { _ = scene; _ = engine; }
    internal void EndFrame(Scene scene) { _ = scene; }
}
