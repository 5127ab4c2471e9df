using System.Numerics;

namespace Tetherlight.Platform;

/// <summary>
/// The on-screen joystick: a knob dragged over a background element, feeding two virtual input
/// axes (<see cref="Engine.Input"/>.Virtual) with values in −1..1 that lie within the unit circle.
///
/// The component sits on the knob's object (its <see cref="UiRect"/> is the knob unless
/// <see cref="Knob"/> names another). It keeps a rest position (the background element's pivot
/// on screen), a movement range in screen pixels and a pending-reset flag:
/// - <see cref="ResetPosition"/> raises the flag; the actual reset follows 0.1 s of game time later,
///   or at once when a drag arrives first. The actual reset lowers the flag, takes the rest
///   position anew, puts the knob there, zeroes both axes and recomputes the range as the knob
///   rectangle's width × its horizontal world scale ÷ 1.43 (its width in screen pixels ÷ 1.43),
///   keeping the old range when there is no knob rectangle or canvas.
/// - A drag places the knob at rest + offset, where offset = pointer − rest with each component
///   truncated to a whole number and the vector shortened to the range; axes = offset ÷ range.
/// - A release puts the knob back to rest and zeroes both axes.
/// Starting requests a reset and computes the range. Drags come from the mouse or a finger
/// pressed on the knob (or on any raycast target of the joystick's own object and below), in the
/// frame's input phase. Switched off (its steering layer put away) it lets go: both axes are 0.
///
/// With a <see cref="Visual"/> group the joystick shows only while it is of use: on a touch screen
/// (a phone, or a desktop once a finger has touched it) always; otherwise while the mouse holds it
/// and for <see cref="ShowAfterUse"/> seconds after, then it fades out. Whatever stays pressable
/// while it is hidden (a transparent image outside the group) is scene data.
/// </summary>
public sealed class OnScreenJoystick : Component, IStart, IFrameUpdate, IUiPointerHandler
{
    private const string ResetMethod = nameof(ApplyReset);

    // Seconds the joystick takes to fade out once its time after use is up.
    private const float FadeSeconds = 0.4f;

    private Vector2 restPosition;
    private float movementRange;
    private bool pendingReset;
    private bool held;
    private float sinceUse = float.MaxValue;

    /// <summary>The group whose alpha shows the joystick; without one it always shows.</summary>
    public UiGroup? Visual { get; set; }

    /// <summary>Seconds the joystick stays in view after the mouse lets go of it.</summary>
    public float ShowAfterUse { get; set; } = 1.5f;

    /// <summary>The pointer holds the knob now.</summary>
    public bool IsHeld => held;

    /// <summary>The element whose position is the rest position.</summary>
    public UiRect? Background { get; set; }

    /// <summary>The dragged knob; the rectangle on this object when unset.</summary>
    public UiRect? Knob { get; set; }

    public string HorizontalAxis { get; set; } = "Horizontal";
    public string VerticalAxis { get; set; } = "Vertical";

    public Vector2 RestPosition => restPosition;
    public float MovementRange => movementRange;
    public bool IsResetPending => pendingReset;

    public void Start()
    {
        ComputeRange();
        ResetPosition();
        UpdateVisual(0f);
    }

    public void Update() => UpdateVisual(Clock.FrameDuration);

    /// <summary>Whether the joystick is in view: on a touch screen, or while used by the mouse and shortly after.</summary>
    public bool IsShown => OnTouchScreen || held || sinceUse <= ShowAfterUse;

    private bool OnTouchScreen => Engine.Display.IsMobilePlatform || Engine.Input.TouchSeen;

    private void UpdateVisual(float dt)
    {
        if (held) sinceUse = 0f;
        else if (sinceUse < float.MaxValue) sinceUse += dt;
        if (Visual is null) return;
        float alpha = OnTouchScreen || held ? 1f : 1f - Math.Clamp((sinceUse - ShowAfterUse) / FadeSeconds, 0f, 1f);
        if (Visual.Alpha != alpha) Visual.Alpha = alpha;
    }

    protected internal override void OnDisabled()
    {
        // Put away while held (the player chose touch steering meanwhile): nothing goes on steering.
        held = false;
        SetAxes(Vector2.Zero);
    }

    /// <summary>Asks for the rest position to be taken anew 0.1 s from now (after a screen change).</summary>
    public void ResetPosition()
    {
        pendingReset = true;
        CancelInvoke(ResetMethod);
        Invoke(ResetMethod, 0.1f);
    }

    public void OnPointerDown(Vector2 screenPoint)
    {
        held = true;
        UpdateVisual(0f);
        Drag(screenPoint);
    }

    public void OnDrag(Vector2 screenPoint) => Drag(screenPoint);

    public void OnPointerUp(Vector2 screenPoint)
    {
        held = false;
        Release();
    }

    /// <summary>Applies a drag to the given screen point (pixels from the bottom-left).</summary>
    public void Drag(Vector2 pointer)
    {
        if (pendingReset)
        {
            CancelInvoke(ResetMethod);
            ApplyReset();
        }
        var offset = new Vector2(MathF.Truncate(pointer.X - restPosition.X), MathF.Truncate(pointer.Y - restPosition.Y));
        if (!float.IsFinite(offset.X) || !float.IsFinite(offset.Y)) offset = Vector2.Zero;
        float range = movementRange;
        if (offset.LengthSquared() > range * range) offset = range > 0f ? Vector2.Normalize(offset) * range : Vector2.Zero;
        PlaceKnob(restPosition + offset);
        SetAxes(range > 0f ? offset / range : Vector2.Zero);
    }

    /// <summary>Lets go: the knob returns to rest and both axes become 0.</summary>
    public void Release()
    {
        PlaceKnob(restPosition);
        SetAxes(Vector2.Zero);
    }

    private void ApplyReset()
    {
        pendingReset = false;
        var background = Background;
        restPosition = background is not null ? background.ScreenPosition : KnobRect()?.ScreenPosition ?? restPosition;
        PlaceKnob(restPosition);
        SetAxes(Vector2.Zero);
        ComputeRange();
    }

    private void ComputeRange()
    {
        var knob = KnobRect();
        if (knob is null || knob.GetComponentInParent<Canvas>() is null || !knob.IsLaidOut) return;
        // The laid-out screen width already carries the rectangle's world scale (canvas and transforms).
        movementRange = knob.ScreenRect.Width / 1.43f;
    }

    private UiRect? KnobRect() => Knob ?? GetComponent<UiRect>();

    private void PlaceKnob(Vector2 screenPoint)
    {
        if (KnobRect() is { } knob) Engine.Ui.SetScreenPosition(knob, screenPoint);
    }

    private void SetAxes(Vector2 value)
    {
        var v = Engine.Input.Virtual;
        v.SetAxis(HorizontalAxis, value.X);
        v.SetAxis(VerticalAxis, value.Y);
    }
}
