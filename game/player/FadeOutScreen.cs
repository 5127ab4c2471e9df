using System.ComponentModel.DataAnnotations;
using Tetherlight.Platform;

namespace Tetherlight;

/// <summary>
/// The full-screen cover: a user-interface group whose alpha runs towards 1 (shown) or 0 (hidden)
/// by one unit per second of game time, then switches its per-frame work off. The fade state is
/// process-wide: <see cref="show"/> starts true and keeps its value across scene reloads, so every
/// scene starts covered (its cover starting opaque) and clears once the creature asks.
/// </summary>
public sealed class FadeOutScreen : Component, IStart, IFrameUpdate
{
    /// <summary>The cover is to be shown (fade towards alpha 1) rather than hidden (towards 0). Process-wide.</summary>
    public static bool show = true;

    /// <summary>The cover of the running scene, set when it starts.</summary>
    public static FadeOutScreen? instance;

    /// <summary>The full-screen cover; its alpha is the cover's opacity (1 = screen hidden).</summary>
    [Required]
    public UiGroup screen = null!;

    /// <summary>Covers the screen; does nothing while already shown.</summary>
    public static void FadeIn()
    {
        if (show) return;
        show = true;
        SwitchOn();
    }

    /// <summary>Uncovers the screen; does nothing while already hidden.</summary>
    public static void FadeOut()
    {
        if (!show) return;
        show = false;
        SwitchOn();
    }

    /// <summary>
    /// True once the last fade has run to its end (the cover's per-frame work is off). In a scene
    /// without a started cover there is nothing to wait for, and it is true.
    /// </summary>
    public static bool IsFinished() => !instance.Exists() || !instance.Enabled;

    public void Start() => instance = this;

    public void Update()
    {
        float alpha = screen.Alpha;
        if (show)
        {
            if (alpha < 1f) screen.Alpha = alpha + Clock.DeltaTime;
            else Enabled = false;
        }
        else
        {
            if (alpha > 0f) screen.Alpha = alpha - Clock.DeltaTime;
            else Enabled = false;
        }
    }

    // A scene without a cover is not a supported setup, but the creature asks for the fade on every
    // physics step: the state still changes and the call must not bring the game down.
    private static void SwitchOn()
    {
        if (instance.Exists()) instance.Enabled = true;
    }
}
