using System.ComponentModel.DataAnnotations;
using System.Numerics;
using Tetherlight.Platform;

namespace Tetherlight;

/// <summary>
/// The fire marker that shows whether the creature is on its way. The steering component that is
/// active calls <see cref="CanGo"/> or <see cref="Finished"/> each frame from its own frame step.
/// With <see cref="coloredFire"/> the marker switches none of its objects and tells the creature
/// instead, which colours its light by it.
/// </summary>
public sealed class WayIndicator : Component, ISceneDataCheck
{
    /// <summary>Most turn toward upright per second, degrees.</summary>
    private const float UprightDegreesPerSecond = 150f;

    public enum State
    {
        Inactive = 0,
        Allow = 1,
        Restrict = 2,
    }

    /// <summary>Shown while nothing is under way (only without <see cref="coloredFire"/>).</summary>
    public SceneObject inactive = null!;

    /// <summary>Shown while the creature is on its way (only without <see cref="coloredFire"/>).</summary>
    public SceneObject allow = null!;

    /// <summary>True: set <see cref="Character.allowedToGoFromIndicator"/> rather than switching the marker objects.</summary>
    public bool coloredFire;

    /// <summary>The creature whose flag this indicator sets.</summary>
    [Required]
    public Character player = null!;

    /// <summary>On the way: shows <see cref="State.Allow"/> and turns the marker upright by at most 150° a second.</summary>
    public void CanGo()
    {
        Set(State.Allow);
        Transform.Rotation = MathUtil.RotateTowards(Transform.Rotation, Quaternion.Identity, UprightDegreesPerSecond * Clock.FrameDuration);
    }

    /// <summary>Arrived or standing: shows <see cref="State.Inactive"/>.</summary>
    public void Finished() => Set(State.Inactive);

    /// <summary>Without <see cref="coloredFire"/> the marker switches its two objects: the scene data must name both.</summary>
    public (string Field, string Problem)? Check()
    {
        if (coloredFire) return null;
        if (inactive is null) return (nameof(inactive), "is required unless coloredFire is set");
        if (allow is null) return (nameof(allow), "is required unless coloredFire is set");
        return null;
    }

    private void Set(State state)
    {
        if (coloredFire)
        {
            player.allowedToGoFromIndicator = state == State.Allow;
            return;
        }
        inactive.SetActive(state == State.Inactive);
        allow.SetActive(state == State.Allow);
    }
}
