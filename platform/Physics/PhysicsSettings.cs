using System.ComponentModel.DataAnnotations;

namespace Tetherlight.Platform;

/// <summary>
/// Scene data for the solver of the scene's physics world: how many substeps a physics step is cut
/// into and how many solver and relaxation passes each substep makes. When it becomes active it
/// hands its values to <see cref="Scene.Physics"/>, which uses them from the next step on. Whatever
/// needs them (a template whose chains must hold) carries one; with several in a scene the one
/// activated last wins, so they should agree.
/// </summary>
public sealed class PhysicsSettings : Component
{
    [Range(1, 64)]
    public int substepCount = 4;

    [Range(1, 64)]
    public int solverIterations = 6;

    [Range(0, 64)]
    public int relaxationIterations = 4;

    /// <summary>Hands the values to the scene's physics; called on activation, and after changing them in code.</summary>
    public void Apply()
    {
        var physics = Scene.Physics;
        physics.SubstepCount = substepCount;
        physics.SolverIterations = (solverIterations, relaxationIterations);
    }

    protected internal override void OnEnabled() => Apply();
}
