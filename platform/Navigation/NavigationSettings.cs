using System.ComponentModel.DataAnnotations;

namespace Tetherlight.Platform;

/// <summary>
/// Scene data for the scene's navigation mesh: which layers are ground and which are obstacles, and
/// the size of the agent the mesh is made for. When it becomes active it hands its values to
/// <see cref="Scene.Navigation"/>, which then builds anew at its next use. One per scene; with
/// several, the one activated last wins.
/// </summary>
public sealed class NavigationSettings : Component
{
    /// <summary>Layers whose box colliders' tops are ground.</summary>
    public int walkableLayers = -1;

    /// <summary>Layers whose colliders are always obstacles, moving or not.</summary>
    public int obstacleLayers;

    [Range(0f, 100f)]
    public float agentRadius = 0.5f;

    [Range(0.01f, 1000f)]
    public float agentHeight = 2f;

    /// <summary>Largest step between neighbouring ground that the agent walks over.</summary>
    [Range(0f, 1000f)]
    public float stepHeight = 0.4f;

    /// <summary>Steepest walkable slope, degrees.</summary>
    [Range(0f, 89.9f)]
    public float maxSlope = 45f;

    /// <summary>Sampling cell size; 0 picks one from the agent radius.</summary>
    [Range(0f, 100f)]
    public float cellSize;

    /// <summary>Hands the values to the scene's navigation; called on activation, and after changing them in code.</summary>
    public void Apply()
    {
        var nav = Scene.Navigation;
        nav.WalkableMask = walkableLayers;
        nav.ObstacleMask = obstacleLayers;
        nav.AgentRadius = agentRadius;
        nav.AgentHeight = agentHeight;
        nav.StepHeight = stepHeight;
        nav.MaxSlope = maxSlope;
        nav.CellSize = cellSize > 0f && cellSize < 0.01f ? 0.01f : cellSize;
    }

    protected internal override void OnEnabled() => Apply();
}
