using System.Numerics;

namespace Tetherlight.Platform;

/// <summary>
/// A control that follows the pointer from a press until its release (the on-screen joystick).
/// Screen points are pixels from the bottom-left, y up. Calls come in the frame's input phase.
/// </summary>
public interface IUiPointerHandler
{
    void OnPointerDown(Vector2 screenPoint);

    /// <summary>The pointer moved while held after a press on this control.</summary>
    void OnDrag(Vector2 screenPoint);

    void OnPointerUp(Vector2 screenPoint);
}

/// <summary>
/// The user interface of the running scene: lays out the canvases over the window, hands pointer
/// presses to toggles, buttons and pointer handlers, moves keyboard and gamepad focus between
/// controls, tells rectangles that changed size, and answers whether a pointer is over an element.
///
/// Layout: each root <see cref="Canvas"/> covers the window; one canvas unit is
/// (window's shorter side ÷ reference resolution's shorter side) pixels. A <see cref="UiRect"/>
/// is placed in its parent's rectangle by anchors, pivot, anchored position and size, then scaled
/// by its transform's X and Y scale about its pivot; objects without one share their parent's
/// rectangle. Layout runs at the start of the frame (before input is handed out) and at its end
/// (what is drawn); <see cref="IRectResizeReceiver"/>s on the same object hear of every change of
/// the laid-out size in pixels, the first layout included.
///
/// Drawing and hit order: canvases by <see cref="Canvas.SortOrder"/>, then the hierarchy depth
/// first, later siblings on top. The topmost raycast target under a point is hit. A graphic is a
/// raycast target when its <see cref="UiGraphic.RaycastTarget"/> is set, no enclosing
/// <see cref="UiGroup"/> has <see cref="UiGroup.BlocksRaycasts"/> off, and the product of the
/// enclosing groups' alphas is above 0: a fully faded cover lets the pointer through.
///
/// The pointer is one: touch 0 while a finger is down, else the mouse with its left button.
/// </summary>
public sealed class UiSystem
{
    private readonly Engine engine;
    private readonly List<Canvas> canvases = new();
    private readonly List<UiDrawItem> draws = new();
    private readonly List<UiHitItem> hits = new();
    private readonly List<Selectable> selectables = new();
    private readonly List<Component> pendingResize = new();
    private Component? captured;
    private Vector2 lastPointer;
    // The pointer (−1 the mouse, else a finger id) whose press this frame landed on the interface, or null.
    private int? pressOnUi;

    internal UiSystem(Engine engine)
    {
        this.engine = engine;
    }

    /// <summary>The control that keyboard and gamepad act on (a toggle or a button), if any.</summary>
    public Component? Focused { get; private set; }

    /// <summary>Screen rectangle of the focused control, for the highlight.</summary>
    public ScreenRect FocusedRect { get; private set; }

    /// <summary>What the last layout draws, in drawing order.</summary>
    internal IReadOnlyList<UiDrawItem> DrawItems => draws;

    /// <summary>
    /// Whether the mouse pointer (pointerId −1) or the finger with that id is over a raycast target.
    /// A press that landed on the interface in this frame counts as over it for the rest of the
    /// frame, even if what it pressed has gone (the menu's resume button hides the menu): the click
    /// that closes the menu must not also steer.
    /// </summary>
    public bool IsPointerOverUi(int pointerId = -1)
    {
        if (pressOnUi == pointerId) return true;
        var input = engine.Input;
        if (pointerId < 0) return IsOverUi(input.MousePosition);
        for (int i = 0; i < input.TouchCount; i++)
        {
            var t = input.GetTouch(i);
            if (t.FingerId == pointerId) return IsOverUi(t.Position);
        }
        return false;
    }

    /// <summary>Whether a screen point (pixels from the bottom-left) is over a raycast target.</summary>
    public bool IsOverUi(Vector2 screenPoint) => Raycast(screenPoint) is not null;

    /// <summary>The topmost raycast target under a screen point, or null.</summary>
    public UiGraphic? Raycast(Vector2 screenPoint)
    {
        for (int i = hits.Count - 1; i >= 0; i--)
        {
            var h = hits[i];
            if (h.Rect.Contains(screenPoint) && h.Graphic.IsActiveAndEnabled) return h.Graphic;
        }
        return null;
    }

    /// <summary>
    /// Moves a rectangle so that its pivot lies on a screen point, by changing its anchored
    /// position; its own screen rectangle follows at once, its children at the next layout.
    /// Does nothing for a rectangle that has not been laid out yet.
    /// </summary>
    public void SetScreenPosition(UiRect rect, Vector2 screenPoint)
    {
        if (!rect.IsLaidOut || !float.IsFinite(screenPoint.X) || !float.IsFinite(screenPoint.Y)) return;
        var scale = rect.ParentScale;
        if (scale.X == 0f || scale.Y == 0f) return;
        var local = (screenPoint - rect.ParentOrigin) / scale;
        rect.AnchoredPosition = local - rect.AnchorReference;
        var shift = screenPoint - rect.ScreenPosition;
        var r = rect.ScreenRect;
        rect.ScreenRect = new ScreenRect(r.X + shift.X, r.Y + shift.Y, r.Width, r.Height);
    }

    internal void BeginFrame(Scene scene)
    {
        Layout(scene);
        HandlePointer();
        HandleFocus();
    }

    internal void EndFrame(Scene scene) => Layout(scene);

    // ---- layout ----------------------------------------------------------------------------------

    /// <summary>Lays out every canvas of the scene for the display's present size.</summary>
    internal void Layout(Scene scene)
    {
        draws.Clear();
        hits.Clear();
        selectables.Clear();
        pendingResize.Clear();
        int width = Math.Max(1, engine.Display.Width), height = Math.Max(1, engine.Display.Height);

        canvases.Clear();
        foreach (var c in scene.Registry<Canvas>())
        {
            var parent = c.Transform.Parent;
            if (parent is null || parent.SceneObject.GetComponentInParent<Canvas>() is null) canvases.Add(c);
        }
        for (int i = 1; i < canvases.Count; i++)
        {
            var c = canvases[i];
            int j = i - 1;
            while (j >= 0 && canvases[j].SortOrder > c.SortOrder)
            {
                canvases[j + 1] = canvases[j];
                j--;
            }
            canvases[j + 1] = c;
        }

        foreach (var canvas in canvases)
        {
            var reference = canvas.ReferenceResolution;
            float refShort = MathF.Min(reference.X, reference.Y);
            float scale = refShort > 0f && float.IsFinite(refShort) ? Math.Min(width, height) / refShort : 1f;
            canvas.ScaleFactor = scale;
            var space = new Space(Vector2.Zero, new Vector2(scale), Vector2.Zero, new Vector2(width / scale, height / scale));
            var full = new ScreenRect(0, 0, width, height);
            if (canvas.GetComponent<UiRect>() is { } rootRect)
            {
                rootRect.ScreenRect = full;
                rootRect.ParentOrigin = Vector2.Zero;
                rootRect.ParentScale = space.Scale;
                rootRect.AnchorReference = Vector2.Zero;
                rootRect.IsLaidOut = true;
                NoteSize(rootRect);
            }
            Visit(canvas.SceneObject, space, full, 1f, true, scale, isRoot: true);
        }

        for (int i = 0; i < pendingResize.Count; i++)
        {
            var c = pendingResize[i];
            if (!c.IsDestroyed && c.SceneObject.ActiveInHierarchy) ((IRectResizeReceiver)c).OnRectResized();
        }
        pendingResize.Clear();
    }

    private void Visit(SceneObject so, Space parent, ScreenRect parentRect, float alpha, bool blocks, float canvasScale, bool isRoot)
    {
        if (!so.ActiveInHierarchy) return;
        var space = parent;
        var rect = parentRect;
        bool ownRect = false;
        if (!isRoot && so.GetComponent<UiRect>() is { Enabled: true } ui)
        {
            ownRect = true;
            var p = parent;
            var anchorMin = p.LocalMin + p.LocalSize * ui.AnchorMin;
            var anchorMax = p.LocalMin + p.LocalSize * ui.AnchorMax;
            var size = anchorMax - anchorMin + ui.SizeDelta;
            var anchorRef = anchorMin + (anchorMax - anchorMin) * ui.Pivot;
            var pivot = anchorRef + ui.AnchoredPosition;
            var ls = so.Transform.LocalScale;
            space = new Space(p.Origin + p.Scale * pivot, p.Scale * new Vector2(ls.X, ls.Y), -size * ui.Pivot, size);
            var a = space.Origin + space.Scale * space.LocalMin;
            var b = space.Origin + space.Scale * (space.LocalMin + space.LocalSize);
            rect = new ScreenRect(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));
            ui.ScreenRect = rect;
            ui.ParentOrigin = p.Origin;
            ui.ParentScale = p.Scale;
            ui.AnchorReference = anchorRef;
            ui.IsLaidOut = true;
            NoteSize(ui);
        }

        if (so.GetComponent<UiGroup>() is { Enabled: true } group)
        {
            alpha *= Math.Clamp(group.Alpha, 0f, 1f);
            blocks &= group.BlocksRaycasts;
        }

        bool reachable = blocks && alpha > 0f;
        var components = so.Components;
        for (int i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case UiGraphic g when g.IsActiveAndEnabled:
                    draws.Add(new UiDrawItem(g, rect, alpha, canvasScale));
                    if (g.RaycastTarget && reachable) hits.Add(new UiHitItem(g, rect));
                    break;
                case UiToggle t when reachable && t.IsActiveAndEnabled && t.Interactable:
                    selectables.Add(new Selectable(t, ownRect ? rect : ControlRect(t.TargetGraphic, rect)));
                    break;
                case UiSlider slider when reachable && slider.IsActiveAndEnabled && slider.Interactable:
                    selectables.Add(new Selectable(slider, ownRect ? rect : ControlRect(slider.Track?.GetComponent<UiGraphic>(), rect)));
                    break;
                case UiButton btn when reachable && btn.IsActiveAndEnabled && btn.Interactable && btn.Navigable:
                    selectables.Add(new Selectable(btn, ownRect ? rect : ControlRect(btn.TargetGraphic, rect)));
                    break;
            }
        }

        var children = so.Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            Visit(children[i].SceneObject, space, rect, alpha, blocks, canvasScale, isRoot: false);
        }
    }

    /// <summary>A control without a rectangle of its own takes its target graphic's, once that is laid out.</summary>
    private static ScreenRect ControlRect(UiGraphic? target, ScreenRect inherited)
        => target?.GetComponent<UiRect>() is { IsLaidOut: true } r ? r.ScreenRect : inherited;

    private void NoteSize(UiRect rect)
    {
        var size = new Vector2(rect.ScreenRect.Width, rect.ScreenRect.Height);
        if (size == rect.LastNotifiedSize) return;
        rect.LastNotifiedSize = size;
        var components = rect.SceneObject.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is IRectResizeReceiver) pendingResize.Add(components[i]);
        }
    }

    // ---- pointer ---------------------------------------------------------------------------------

    private void HandlePointer()
    {
        var input = engine.Input;
        Vector2 position;
        bool down, held;
        int pointerId;
        pressOnUi = null;
        if (input.TouchCount > 0)
        {
            var t = input.GetTouch(0);
            position = t.Position;
            down = t.Phase == TouchPhase.Began;
            held = t.Phase is not (TouchPhase.Ended or TouchPhase.Canceled);
            pointerId = t.FingerId;
        }
        else
        {
            position = input.MousePosition;
            down = input.GetMouseButtonDown(0);
            held = input.GetMouseButton(0);
            pointerId = -1;
        }

        if (captured is not null)
        {
            var handler = (IUiPointerHandler)captured;
            if (!captured.IsActiveAndEnabled)
            {
                // Switched off or gone while held: it has let go by itself.
                captured = null;
            }
            else if (!held || down)
            {
                captured = null;
                handler.OnPointerUp(position);
            }
            else if (position != lastPointer)
            {
                handler.OnDrag(position);
            }
        }
        lastPointer = position;
        if (!down) return;

        Focused = null;
        var hit = Raycast(position);
        if (hit is null) return;
        pressOnUi = pointerId;
        for (var t = hit.Transform; t is not null; t = t.Parent)
        {
            var components = t.SceneObject.Components;
            for (int i = 0; i < components.Count; i++)
            {
                var c = components[i];
                if (!c.IsActiveAndEnabled) continue;
                switch (c)
                {
                    case UiToggle toggle when toggle.Interactable:
                        toggle.IsOn = !toggle.IsOn;
                        return;
                    case UiButton button when button.Interactable:
                        button.Click();
                        return;
                    case IUiPointerHandler handler:
                        captured = c;
                        handler.OnPointerDown(position);
                        return;
                }
            }
        }
    }

    // ---- focus -----------------------------------------------------------------------------------

    private void HandleFocus()
    {
        if (selectables.Count == 0)
        {
            Focused = null;
            return;
        }
        int current = IndexOfFocused();
        if (current < 0) Focused = null;

        var input = engine.Input;
        Vector2 direction = Vector2.Zero;
        if (input.GetKeyDown(Key.Up) || input.GetPadButtonDown(GamepadButton.DpadUp)) direction = Vector2.UnitY;
        else if (input.GetKeyDown(Key.Down) || input.GetPadButtonDown(GamepadButton.DpadDown)) direction = -Vector2.UnitY;
        else if (input.GetKeyDown(Key.Left) || input.GetPadButtonDown(GamepadButton.DpadLeft)) direction = -Vector2.UnitX;
        else if (input.GetKeyDown(Key.Right) || input.GetPadButtonDown(GamepadButton.DpadRight)) direction = Vector2.UnitX;

        // Left and right move a focused slider's value; up and down still move the focus.
        if (direction.X != 0f && current >= 0 && selectables[current].Control is UiSlider focusedSlider)
        {
            focusedSlider.Step(direction.X > 0f ? 1 : -1);
            direction = Vector2.Zero;
        }

        if (direction != Vector2.Zero)
        {
            current = current < 0 ? FirstSelectable() : Navigate(current, direction);
            Focused = selectables[current].Control;
        }

        if (current >= 0)
        {
            FocusedRect = selectables[current].Rect;
            // Alt+Enter belongs to the window (full screen), not to the focused control.
            bool alt = input.GetKey(Key.LeftAlt) || input.GetKey(Key.RightAlt);
            if ((input.GetKeyDown(Key.Enter) && !alt) || input.GetKeyDown(Key.Space) || input.GetPadButtonDown(GamepadButton.South))
            {
                switch (selectables[current].Control)
                {
                    case UiToggle t:
                        t.IsOn = !t.IsOn;
                        break;
                    case UiButton b:
                        b.Click();
                        break;
                }
            }
        }
    }

    private int IndexOfFocused()
    {
        if (Focused is null) return -1;
        for (int i = 0; i < selectables.Count; i++)
        {
            if (selectables[i].Control == Focused) return i;
        }
        return -1;
    }

    /// <summary>The control at the top (then left) of the screen.</summary>
    private int FirstSelectable()
    {
        int best = 0;
        for (int i = 1; i < selectables.Count; i++)
        {
            var a = selectables[i].Rect.Center;
            var b = selectables[best].Rect.Center;
            if (a.Y > b.Y + 0.5f || (MathF.Abs(a.Y - b.Y) <= 0.5f && a.X < b.X)) best = i;
        }
        return best;
    }

    /// <summary>The nearest control in the direction, counting sideways offset double; the same one when none lies that way.</summary>
    private int Navigate(int from, Vector2 direction)
    {
        var origin = selectables[from].Rect.Center;
        int best = from;
        float bestScore = float.MaxValue;
        for (int i = 0; i < selectables.Count; i++)
        {
            if (i == from) continue;
            var d = selectables[i].Rect.Center - origin;
            float along = Vector2.Dot(d, direction);
            if (along <= 0.5f) continue;
            float side = MathF.Abs(d.X * direction.Y - d.Y * direction.X);
            float score = along + 2f * side;
            if (score < bestScore)
            {
                bestScore = score;
                best = i;
            }
        }
        return best;
    }

    private readonly record struct Space(Vector2 Origin, Vector2 Scale, Vector2 LocalMin, Vector2 LocalSize);

    private readonly record struct Selectable(Component Control, ScreenRect Rect);
}

/// <summary>One graphic to draw: its laid-out rectangle, the product of its groups' alphas and its canvas's scale.</summary>
internal readonly record struct UiDrawItem(UiGraphic Graphic, ScreenRect Rect, float Alpha, float CanvasScale);

internal readonly record struct UiHitItem(UiGraphic Graphic, ScreenRect Rect);
