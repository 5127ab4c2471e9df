using System.Linq.Expressions;
using System.Numerics;
using System.Reflection;

namespace Tetherlight.Platform;

/// <summary>A rectangle in screen pixels, origin bottom-left, y up.</summary>
public readonly record struct ScreenRect(float X, float Y, float Width, float Height)
{
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);
}

/// <summary>
/// Handlers bound to a user-interface event: component methods named in the scene data and code
/// listeners. Scene-bound methods take the event's value (a bool for toggles) or no argument.
/// </summary>
public sealed class UiEvent<T>
{
    private readonly List<Action<T>> handlers = new();

    public void AddListener(Action<T> handler) => handlers.Add(handler);
    public void RemoveListener(Action<T> handler) => handlers.Remove(handler);

    /// <summary>Binds a component's method by name (scene data does this).</summary>
    public void Bind(Component target, string methodName) => handlers.Add(MethodBinder.Bind<T>(target, methodName));

    public int Count => handlers.Count;

    internal void Invoke(T value)
    {
        for (int i = 0; i < handlers.Count; i++) handlers[i](value);
    }
}

internal static class MethodBinder
{
    public static Action<T> Bind<T>(Component target, string methodName)
    {
        var type = target.GetType();
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        var withArg = type.GetMethod(methodName, flags, [typeof(T)]);
        if (withArg is not null) return (Action<T>)Delegate.CreateDelegate(typeof(Action<T>), target, withArg);
        var noArg = type.GetMethod(methodName, flags, Type.EmptyTypes)
            ?? throw new MissingMethodException($"{type.Name} has no method '{methodName}' to bind.");
        var call = (Action)Delegate.CreateDelegate(typeof(Action), target, noArg);
        return _ => call();
    }
}

/// <summary>The screen-space canvas: everything under it is laid out over the window and scaled with it.</summary>
public sealed class Canvas : Component
{
    /// <summary>The screen size the layout is designed for; the canvas scales to fit the window's shorter side.</summary>
    public Vector2 ReferenceResolution { get; set; } = new(1280, 720);

    /// <summary>Pixels per canvas unit, from the window size (the user-interface system updates it).</summary>
    public float ScaleFactor { get; internal set; } = 1f;

    /// <summary>Higher sort orders draw on top.</summary>
    public int SortOrder { get; set; }

    protected internal override void OnEnabled() => Scene.Registry<Canvas>().Add(this);
    protected internal override void OnDisabled() => Scene.Registry<Canvas>().Remove(this);
}

/// <summary>
/// A user-interface rectangle: anchors (0..1 of the parent rectangle), a pivot, a position and a
/// size in canvas units. Components on the same object that implement <see cref="IRectResizeReceiver"/>
/// are told when the laid-out size changes.
/// </summary>
public sealed class UiRect : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition { get; set; }
    public Vector2 SizeDelta { get; set; } = new(100, 100);

    /// <summary>The laid-out rectangle in screen pixels (updated by the user-interface system each frame).</summary>
    public ScreenRect ScreenRect { get; internal set; }

    /// <summary>Position of the pivot in screen pixels.</summary>
    public Vector2 ScreenPosition => new(ScreenRect.X + ScreenRect.Width * Pivot.X, ScreenRect.Y + ScreenRect.Height * Pivot.Y);

    internal Vector2 LastNotifiedSize { get; set; } = new(-1, -1);

    // Where the last layout put this rectangle's parent space on screen, so that a screen point can
    // be turned back into an anchored position (see UiSystem.SetScreenPosition).
    internal Vector2 ParentOrigin { get; set; }
    internal Vector2 ParentScale { get; set; } = Vector2.One;
    internal Vector2 AnchorReference { get; set; }
    internal bool IsLaidOut { get; set; }

    protected internal override void OnEnabled() => Scene.Registry<UiRect>().Add(this);
    protected internal override void OnDisabled() => Scene.Registry<UiRect>().Remove(this);
}

/// <summary>Something drawn on the canvas with a colour; a raycast target catches the pointer.</summary>
public abstract class UiGraphic : Component
{
    public Color Color { get; set; } = Color.White;
    public bool RaycastTarget { get; set; } = true;

    protected internal override void OnEnabled() => Scene.Registry<UiGraphic>().Add(this);
    protected internal override void OnDisabled() => Scene.Registry<UiGraphic>().Remove(this);
}

/// <summary>A filled (optionally rounded) rectangle or a texture.</summary>
public sealed class UiImage : UiGraphic
{
    public Texture? Texture { get; set; }
    /// <summary>Corner rounding, 0..1 of the shorter side.</summary>
    public float Roundness { get; set; }
    /// <summary>Draw as a circle filling the rectangle.</summary>
    public bool Circle { get; set; }
}

public enum TextAlign
{
    Left,
    Center,
    Right,
}

/// <summary>A text label; its size is in canvas units, so it scales with the window.</summary>
public sealed class UiText : UiGraphic
{
    public UiText()
    {
        RaycastTarget = false;
    }

    public string Text { get; set; } = "";
    public float FontSize { get; set; } = 24f;
    public TextAlign Align { get; set; } = TextAlign.Center;
}

/// <summary>Fades everything under its object: the alpha multiplies the colours drawn below it.</summary>
public sealed class UiGroup : Component
{
    private float alpha = 1f;

    /// <summary>Opacity 0..1 (values outside are kept but drawn clamped).</summary>
    public float Alpha
    {
        get => alpha;
        set => alpha = float.IsFinite(value) ? value : alpha;
    }

    /// <summary>Whether the pointer can hit elements under this group.</summary>
    public bool BlocksRaycasts { get; set; } = true;
}

/// <summary>
/// An on/off control. Every change of <see cref="IsOn"/>, by the player or by code, notifies the
/// bound handlers. Its background graphic is <see cref="TargetGraphic"/>; <see cref="Checkmark"/>
/// is shown while on.
/// </summary>
public sealed class UiToggle : Component
{
    private bool isOn;

    public UiGraphic? TargetGraphic { get; set; }
    public UiGraphic? Checkmark { get; set; }
    public bool Interactable { get; set; } = true;
    public UiEvent<bool> OnValueChanged { get; } = new();

    public bool IsOn
    {
        get => isOn;
        set
        {
            if (isOn == value) return;
            isOn = value;
            if (Checkmark is not null) Checkmark.Enabled = value;
            OnValueChanged.Invoke(value);
        }
    }

    /// <summary>Sets the state without notifying (scene loading uses it for the stored start state).</summary>
    public void SetIsOnWithoutNotify(bool value)
    {
        isOn = value;
        if (Checkmark is not null) Checkmark.Enabled = value;
    }

    protected internal override void OnEnabled() => Scene.Registry<UiToggle>().Add(this);
    protected internal override void OnDisabled() => Scene.Registry<UiToggle>().Remove(this);
}

/// <summary>A push button; its bound handlers run when it is clicked.</summary>
public sealed class UiButton : Component
{
    public UiGraphic? TargetGraphic { get; set; }
    public bool Interactable { get; set; } = true;

    /// <summary>
    /// Whether keyboard and gamepad focus can land on it. Buttons that stay on screen during play
    /// (developer tools, notices) turn it off: the arrow keys steer there, and must not pick a button.
    /// </summary>
    public bool Navigable { get; set; } = true;
    public UiEvent<bool> OnClick { get; } = new();

    public void Click() => OnClick.Invoke(true);

    protected internal override void OnEnabled() => Scene.Registry<UiButton>().Add(this);
    protected internal override void OnDisabled() => Scene.Registry<UiButton>().Remove(this);
}

/// <summary>
/// A value from 0 to 1 set by dragging along a track, or by the left and right arrows (or the d-pad)
/// while it has the focus. Every change of <see cref="Value"/>, by the player or by code, notifies
/// the bound handlers. The look is ordinary images: <see cref="Fill"/> stretches from the track's
/// left edge to the value, <see cref="Handle"/> sits at the value.
/// </summary>
public sealed class UiSlider : Component, IUiPointerHandler
{
    private float value = 1f;

    /// <summary>The rectangle the value runs along, left (0) to right (1); a press or drag on it sets the value.</summary>
    public UiRect? Track { get; set; }

    /// <summary>Stretched from the track's left edge to the value (its horizontal anchors are set).</summary>
    public UiRect? Fill { get; set; }

    /// <summary>Placed at the value (its horizontal anchors are set).</summary>
    public UiRect? Handle { get; set; }

    /// <summary>How far one press of an arrow key moves the value.</summary>
    public float KeyStep { get; set; } = 0.1f;

    public bool Interactable { get; set; } = true;
    public UiEvent<float> OnValueChanged { get; } = new();

    public float Value
    {
        get => value;
        set
        {
            float v = Clamp(value);
            if (v == this.value) return;
            this.value = v;
            UpdateLook();
            OnValueChanged.Invoke(v);
        }
    }

    /// <summary>Sets the value without notifying (scene loading and restoring a stored value use it).</summary>
    public void SetValueWithoutNotify(float v)
    {
        value = Clamp(v);
        UpdateLook();
    }

    /// <summary>Moves the value by steps of <see cref="KeyStep"/> (the arrow keys), landing on whole steps.</summary>
    public void Step(int steps)
    {
        float step = KeyStep > 0f ? KeyStep : 0.1f;
        Value = MathF.Round(value / step + steps) * step;
    }

    public void OnPointerDown(Vector2 screenPoint) => SetFromPointer(screenPoint);

    public void OnDrag(Vector2 screenPoint) => SetFromPointer(screenPoint);

    public void OnPointerUp(Vector2 screenPoint) { }

    private void SetFromPointer(Vector2 p)
    {
        if (!Interactable) return;
        var track = (Track ?? GetComponent<UiRect>())?.ScreenRect;
        if (track is not { Width: > 0f } r) return;
        Value = (p.X - r.X) / r.Width;
    }

    private void UpdateLook()
    {
        if (Fill is { } fill)
        {
            fill.AnchorMin = new Vector2(0f, fill.AnchorMin.Y);
            fill.AnchorMax = new Vector2(value, fill.AnchorMax.Y);
        }
        if (Handle is { } handle)
        {
            handle.AnchorMin = new Vector2(value, handle.AnchorMin.Y);
            handle.AnchorMax = new Vector2(value, handle.AnchorMax.Y);
        }
    }

    private static float Clamp(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 0f;

    protected internal override void OnEnabled()
    {
        UpdateLook();
        Scene.Registry<UiSlider>().Add(this);
    }

    protected internal override void OnDisabled() => Scene.Registry<UiSlider>().Remove(this);
}
