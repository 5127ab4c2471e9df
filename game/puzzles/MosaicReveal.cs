using System.ComponentModel.DataAnnotations;
using Tetherlight.Platform;

namespace Tetherlight;

/// <summary>
/// A hidden mosaic that lights up and shows its picture when anything enters its trigger volume.
/// The reveal takes 2 s of game time: the bright light's glow ("_FireRange" of
/// <see cref="brightLight"/>) rises from 0 at 0.5 per second, the particles start half-way, and
/// once the glow has reached 1 the picture goes onto the border's own copy of its material
/// ("_MainTex") and the glow goes out. States: idle (disabled, not triggered) → revealing (enabled)
/// → revealed (disabled, picture shown); it never goes back. Enter notices reach it while disabled.
/// </summary>
public sealed class MosaicReveal : Component, IStart, IFrameUpdate, ITriggerReceiver
{
    private const float RevealPerSecond = 0.5f;
    private const float ParticlesFrom = 0.5f;

    /// <summary>Started half-way through the reveal.</summary>
    [Required]
    public ParticleEmitter particles = null!;

    /// <summary>The bright light of the reveal; its "_FireRange" carries the progress.</summary>
    [Required]
    public MeshRenderer brightLight = null!;

    /// <summary>The surface that receives the picture when the reveal ends.</summary>
    [Required]
    public MeshRenderer border = null!;

    /// <summary>The picture.</summary>
    [Required]
    public Texture mosaic = null!;

    /// <summary>Carries the progress to <see cref="brightLight"/>; made at the enter notice.</summary>
    internal MaterialPropertyBlock? prop;

    /// <summary>Reveal progress from 0 upward; the last step may carry it a little past 1 for one frame.</summary>
    internal float currentValue;

    /// <summary>The reveal has begun; never cleared.</summary>
    internal bool triggered;

    public enum RevealState { Idle, Revealing, Revealed }

    /// <summary>Where the reveal stands, from the component's own fields.</summary>
    public RevealState State => !triggered ? RevealState.Idle : Enabled ? RevealState.Revealing : RevealState.Revealed;

    public void Start() => Enabled = false;

    public void OnTriggerEnter(Collider other)
    {
        if (triggered) return;
        prop = new MaterialPropertyBlock();
        currentValue = 0f;
        SetRange();
        triggered = true;
        Enabled = true;
    }

    public void OnTriggerExit(Collider other)
    {
    }

    public void Update()
    {
        if (!triggered) return;
        if (currentValue >= 1f)
        {
            SolveFully();
            return;
        }
        currentValue += Clock.DeltaTime * RevealPerSecond;
        if (currentValue > ParticlesFrom && !particles.IsPlaying) particles.Play();
        SetRange();
    }

    /// <summary>Shows <see cref="currentValue"/> as the bright light's glow.</summary>
    public void SetRange()
    {
        // Made here too, so that finishing a reveal that never began does not fail.
        prop ??= new MaterialPropertyBlock();
        prop.SetFloat(StaticVault.fireRangeId, currentValue);
        brightLight.SetPropertyBlock(prop);
    }

    /// <summary>Ends the reveal: the picture on the border, the glow out, the component off.</summary>
    public void SolveFully()
    {
        triggered = true;
        border.Material.MainTexture = mosaic;
        currentValue = 0f;
        SetRange();
        Enabled = false;
    }
}
