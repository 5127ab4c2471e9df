using System.ComponentModel.DataAnnotations;
using System.Numerics;
using Tetherlight.Platform;

namespace Tetherlight;

/// <summary>
/// A trigger volume that notices rope links lying in it and shows it on its indicator mesh.
/// Light kind (<see cref="hasLightMaterialSetup"/>): a fire glow (0..1) that rises at 0.75 per second
/// while the trigger is lit and falls at 0.25 per second otherwise. Lock kind: the indicator swaps
/// between two materials and slides a quarter unit along its local x.
///
/// Lit means <see cref="activeByRope"/> differs from <see cref="inverted"/>; fully lit means lit with
/// the glow at exactly 1. The component is disabled while idle: rope notices, <see cref="ActivateLight"/>,
/// <see cref="FadeAllLight"/> and a pillar's fade-down wake it, and its frame step puts it back to sleep
/// once the glow or the slide has reached its end.
/// </summary>
public sealed class ActivePillarTrigger : Component, IStart, IFrameUpdate, ITriggerReceiver, ITriggerCountKeeper
{
    // Light rise is three times the fall: 0 to 1 in about 1.33 s, 1 to 0 in 4 s.
    private const float FireStepPerSecond = 0.25f;
    private const float FireRiseFactor = 3f;
    // The lock indicator slides at a quarter unit per second toward this local x while roped.
    private const float LockSlideTarget = -0.25f;
    private const float LockSlidePerSecond = 0.25f;
    private const int FullLitRenderQueue = 3000;

    /// <summary>Layers whose colliders count as rope.</summary>
    public int rope;

    /// <summary>The indicator whose look this trigger drives.</summary>
    [Required]
    public MeshRenderer indicatorMesh = null!;

    /// <summary>Lock kind: the indicator's material while lit.</summary>
    public Material? activeMeshMaterial;

    /// <summary>Lock kind: the indicator's material while not lit.</summary>
    public Material? defaultMeshMaterial;

    /// <summary>Lit while no rope lies in it, instead of while rope does.</summary>
    public bool inverted;

    /// <summary>True: light kind; false: lock kind.</summary>
    public bool hasLightMaterialSetup;

    // Carries the glow (and a colour, if one is set) to the indicator without copying its material.
    internal MaterialPropertyBlock? props;

    /// <summary>Light kind: the glow strength, 0..1; exactly 0 or 1 only once a fade has ended.</summary>
    internal float currentFireValue;

    /// <summary>Rope is inside, unless overridden by <see cref="ActivateLight"/> or <see cref="FadeAllLight"/>.</summary>
    internal bool activeByRope;

    // Instance ids of the rope colliders now inside: a set, so a doubled enter notice counts once.
    private readonly HashSet<int> colliders = new();

    private Action? updateState;
    private Transform? indicator;

    /// <summary>
    /// Shown at full glow by every light-kind indicator of the process: a copy of the first light-kind
    /// indicator's material, drawn after the opaque queues and never instanced. Outlives scene reloads.
    /// </summary>
    internal static Material? defaultFullLitMaterial;

    /// <summary>Shown by every light-kind indicator while its glow is between 0 and 1. Outlives scene reloads.</summary>
    internal static Material? currentLightMaterial;

    public bool IsActivatedByRope() => activeByRope != inverted;

    public bool IsActivatedByRopeAndFullyLit() => IsActivatedByRope() && currentFireValue == 1f;

    /// <summary>Forces the rope-present state until the next rope notice (a solved door's lock).</summary>
    public void ActivateLight()
    {
        activeByRope = true;
        Enabled = true;
        ChangeMaterialState();
    }

    /// <summary>Forces the unlit state until the next rope notice; the glow then fades out.</summary>
    public void FadeAllLight()
    {
        activeByRope = inverted;
        Enabled = true;
        ChangeMaterialState();
    }

    /// <summary>Stores a colour for the indicator; a light-kind trigger applies it at its next look update.</summary>
    public void SetLightColor(Color color)
    {
        props ??= new MaterialPropertyBlock();
        props.SetColor(StaticVault.colorId, color);
    }

    public Transform GetIndicatorTransform() => indicator ??= indicatorMesh.Transform;

    public void Start()
    {
        if (hasLightMaterialSetup)
        {
            if (!defaultFullLitMaterial.Exists())
            {
                var shared = indicatorMesh.SharedMaterial!;
                currentLightMaterial = shared;
                defaultFullLitMaterial = new Material(shared)
                {
                    EnableInstancing = false,
                    RenderQueue = FullLitRenderQueue,
                };
            }
            currentFireValue = IsActivatedByRope() ? 1f : 0f;
            updateState = ChangeFireState;
        }
        else
        {
            updateState = DefaultMovePositionLock;
        }
        ChangeMaterialState();
    }

    public void Update() => updateState?.Invoke();

    public void OnTriggerEnter(Collider other)
    {
        if (!LayerExtensions.Contains(rope, other.SceneObject.Layer)) return;
        colliders.Add(other.Id);
        activeByRope = true;
        // Becoming lit shows at once; becoming unlit shows only through the frame step.
        if (!inverted) ChangeMaterialState();
        Enabled = true;
    }

    public void OnTriggerExit(Collider other)
    {
        if (!LayerExtensions.Contains(rope, other.SceneObject.Layer)) return;
        colliders.Remove(other.Id);
        if (colliders.Count == 0) RopeGone();
    }

    /// <summary>
    /// A link destroyed while lying here (a station removing its old rope) sends no leave notice: it
    /// leaves the count all the same, or the trigger would stay lit for good (an inverted one dark).
    /// </summary>
    public void OnTriggerColliderDestroyed(int colliderId)
    {
        if (colliders.Remove(colliderId) && colliders.Count == 0) RopeGone();
    }

    private void RopeGone()
    {
        activeByRope = false;
        // Becoming lit shows at once (an inverted trigger); becoming unlit only through the frame step.
        if (inverted) ChangeMaterialState();
        Enabled = true;
    }

    /// <summary>Light kind's frame step: moves the glow toward its target; lands on it exactly and sleeps.</summary>
    public void ChangeFireState()
    {
        float target = IsActivatedByRope() ? 1f : 0f;
        if (!ChangeFireLit(target))
        {
            Enabled = false;
            currentFireValue = target;
        }
        ChangeMaterialState();
    }

    /// <summary>
    /// Moves the glow one frame's step toward target. Returns false, storing nothing, when the distance
    /// left after that step would be one step or less: the caller then lands on target exactly.
    /// </summary>
    public bool ChangeFireLit(float target)
    {
        float step = Clock.FrameDuration * FireStepPerSecond;
        if (currentFireValue < target) step *= FireRiseFactor;
        float moved = MathUtil.MoveTowards(currentFireValue, target, step);
        if (MathF.Abs(target - moved) <= step) return false;
        currentFireValue = moved;
        return true;
    }

    /// <summary>Lock kind's frame step: slides the indicator; at the end takes the final material and sleeps.</summary>
    public void DefaultMovePositionLock()
    {
        // Follows rope presence alone, not the lit state.
        float target = activeByRope ? LockSlideTarget : 0f;
        if (MoveLocalPosTo(target)) return;
        ChangeMaterialState();
        Enabled = false;
    }

    /// <summary>
    /// Slides the indicator's local x one frame's step toward value. Returns false, without moving,
    /// when the distance left after that step would be one step or less, so the slide stops more than
    /// one and at most two steps short of value.
    /// </summary>
    public bool MoveLocalPosTo(float value)
    {
        float step = Clock.FrameDuration * LockSlidePerSecond;
        var t = GetIndicatorTransform();
        var local = t.LocalPosition;
        float moved = MathUtil.MoveTowards(local.X, value, step);
        if (MathF.Abs(value - moved) <= step) return false;
        t.LocalPosition = new Vector3(moved, local.Y, local.Z);
        return true;
    }

    /// <summary>Brings the indicator's look up to date with the lit state and the glow.</summary>
    public void ChangeMaterialState()
    {
        if (!hasLightMaterialSetup)
        {
            indicatorMesh.SharedMaterial = IsActivatedByRope() ? activeMeshMaterial : defaultMeshMaterial;
            return;
        }

        props ??= new MaterialPropertyBlock();
        props.SetFloat(StaticVault.fireRangeId, currentFireValue);
        indicatorMesh.SetPropertyBlock(props);
        if (currentFireValue == 0f)
        {
            indicatorMesh.Enabled = false;
            return;
        }
        if (!indicatorMesh.Enabled) indicatorMesh.Enabled = true;
        if (currentFireValue == 1f)
        {
            indicatorMesh.SharedMaterial = defaultFullLitMaterial;
        }
        else if (indicatorMesh.SharedMaterial != currentLightMaterial)
        {
            indicatorMesh.SharedMaterial = currentLightMaterial;
        }
    }
}
