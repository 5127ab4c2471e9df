using Tetherlight.Platform;

namespace Tetherlight;

/// <summary>
/// Brakes a falling body after its first contact: each frame from then on its drag and angular
/// drag grow by 0.01 (without a limit) and its velocity keeps 0.9 of itself. The braking is per
/// frame, so it is stronger at higher frame rates. Belongs on the fallen creature's body.
/// </summary>
public sealed class FallenPlayer : Component, IStart, IFrameUpdate, ICollisionReceiver
{
    private bool collided;
    private RigidBody rig = null!;

    public void Start() => rig = GetComponent<RigidBody>()!;

    public void OnCollisionEnter(in Collision collision) => collided = true;

    public void Update()
    {
        if (!collided) return;
        rig.Drag += 0.01f;
        rig.AngularDrag += 0.01f;
        rig.Velocity *= 0.9f;
    }
}
