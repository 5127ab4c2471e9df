using System.Numerics;
using Tetherlight.Platform;

namespace Tetherlight;

/// <summary>
/// Shows on-screen controls (the joystick) only while the player steers with a pointer: they fade
/// in when the mouse moves or is pressed or a finger touches the screen, and fade out again once
/// the keyboard or a gamepad steers, or after <see cref="idleSeconds"/> without pointer use. Only the
/// graphics' colours fade: faded out, they still catch a press, so a finger that lands on the
/// hidden joystick takes hold of it at once. Held while the joystick's knob is away from rest.
/// Runs in the frame callback (unscaled by anything but the frame's duration), main thread.
/// </summary>
public sealed class ShowWithPointer : Component, IStart, IFrameUpdate
{
    /// <summary>Seconds a full fade takes.</summary>
    private const float FadeSeconds = 0.3f;

    /// <summary>The graphics shown and hidden; each keeps its own colour, only its alpha is scaled.</summary>
    public UiGraphic[] graphics = Array.Empty<UiGraphic>();

    /// <summary>The joystick: while it is dragged the controls stay shown.</summary>
    public OnScreenJoystick? joystick;

    /// <summary>Seconds without pointer use after which the controls fade out.</summary>
    public float idleSeconds = 6f;

    private float[] alphas = Array.Empty<float>();
    private float shown;
    private float sinceUse = float.MaxValue;
    private Vector2 lastMouse;
    private int framesSeen;

    /// <summary>How visible the controls are, 0..1.</summary>
    public float Shown => shown;

    public void Start()
    {
        alphas = new float[graphics.Length];
        for (int i = 0; i < graphics.Length; i++) alphas[i] = graphics[i].Color.A;
        Apply();
    }

    public void Update()
    {
        var input = Engine.Input;
        var mouse = input.MousePosition;
        // The pointer's first reports settle where the window found it: a move counts from the third frame on.
        bool moved = framesSeen >= 2 && Vector2.DistanceSquared(mouse, lastMouse) > 1f;
        bool pointer = input.TouchCount > 0 || input.GetMouseButton(0) || moved;
        lastMouse = mouse;
        if (framesSeen < 2) framesSeen++;
        bool dragging = joystick is not null && (Engine.Input.Virtual.GetAxis(joystick.HorizontalAxis) != 0f || Engine.Input.Virtual.GetAxis(joystick.VerticalAxis) != 0f);
        bool steeredOtherwise = input.GetAxis(StaticVault.HorizontalAxis) != 0f || input.GetAxis(StaticVault.VerticalAxis) != 0f;

        float dt = Clock.DeltaTime;
        if (pointer || dragging) sinceUse = 0f;
        else if (steeredOtherwise) sinceUse = float.MaxValue;
        else if (sinceUse < float.MaxValue) sinceUse += dt;

        float target = sinceUse < idleSeconds ? 1f : 0f;
        float next = MathUtil.MoveTowards(shown, target, dt / FadeSeconds);
        if (next == shown) return;
        shown = next;
        Apply();
    }

    private void Apply()
    {
        for (int i = 0; i < graphics.Length; i++)
        {
            var c = graphics[i].Color;
            graphics[i].Color = new Color(c.R, c.G, c.B, alphas[i] * shown);
        }
    }
}
