using System.ComponentModel.DataAnnotations;
using System.Numerics;
using Tetherlight.Platform;

namespace Tetherlight;

/// <summary>
/// Touch steering: a tap on the ground sends the creature's agent to the tapped point when a
/// navigation path of at most 12 units leads there; in manual mode (agent switched off) the point
/// becomes the creature's straight-walking anchor, with no path test. A tap acts once, in the frame
/// in which it begins, and never through the user interface. The mouse's primary button counts as
/// a tap; a click on the interface falls through to the touch test, which then decides alone.
/// </summary>
public sealed class TouchControlledOverlay : Component, IFrameUpdate
{
    /// <summary>Longest ray from the camera to the tapped ground, scene units.</summary>
    private const float TapReach = 100f;

    /// <summary>Longest path the creature is sent along for one tap, scene units.</summary>
    private const float MaxPathLength = 12f;

    private const float ArrivedDistance = 0.1f;

    /// <summary>Layers of the walkable ground.</summary>
    public int ground;

    /// <summary>The agent that the creature follows.</summary>
    [Required]
    public NavMeshAgent playerNav = null!;

    [Required]
    public Character player = null!;

    [Required]
    public WayIndicator way = null!;

    public void Update()
    {
        if (playerNav.Enabled)
        {
            if (playerNav.RemainingDistance < ArrivedDistance) way.Finished();
            else way.CanGo();
        }

        if (player.isWaitingForChainSwitch) return;
        if (!TryTapPoint(out var screen)) return;

        var camera = Camera.MainOf(Scene);
        if (camera is null) return;
        var ray = camera.ScreenPointToRay(screen);
        if (!Scene.Physics.Raycast(ray.Origin, ray.Direction, out var hit, TapReach, ground)) return;

        if (playerNav.Enabled)
        {
            if (Extensions.CheckPathLength(playerNav, hit.Point, MaxPathLength)) playerNav.SetDestination(hit.Point);
        }
        else
        {
            player.SetMoveStraightAnchor(hit.Point);
        }
    }

    /// <summary>The screen point of a tap that begins in this frame off the user interface.</summary>
    private bool TryTapPoint(out Vector3 screen)
    {
        var input = Engine.Input;
        var ui = Engine.Ui;
        if (input.GetMouseButtonDown(0) && !ui.IsPointerOverUi())
        {
            var m = input.MousePosition;
            screen = new Vector3(m.X, m.Y, 0f);
            return true;
        }

        screen = default;
        if (input.TouchCount == 0) return false;
        var touch = input.GetTouch(0);
        if (touch.Phase != TouchPhase.Began) return false;
        if (ui.IsPointerOverUi(touch.FingerId)) return false;
        screen = new Vector3(touch.Position.X, touch.Position.Y, 0f);
        return true;
    }
}
