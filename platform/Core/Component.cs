using System.Numerics;

namespace Tetherlight.Platform;

/// <summary>
/// A piece of behaviour or data attached to a scene object. The engine calls a component through the
/// callback interfaces it implements (<see cref="IStart"/>, <see cref="IFrameUpdate"/>,
/// <see cref="IPhysicsStep"/>, <see cref="ITriggerReceiver"/>, <see cref="ICollisionReceiver"/>,
/// <see cref="IRectResizeReceiver"/>); a component that implements none costs nothing per frame.
///
/// Lifecycle: created → attached → started (once, before its first frame or physics step, the first
/// time its object is active and it is enabled) → running → destroyed (deferred to the end of the frame).
/// <see cref="Enabled"/> switches the per-frame and per-step work; trigger and collision notices still
/// arrive while the object is active.
/// </summary>
public abstract class Component : EngineObject
{
    private bool enabled = true;
    private bool activeAndEnabled;

    public SceneObject SceneObject { get; private set; } = null!;
    public Transform Transform => SceneObject.Transform;
    public Scene Scene => SceneObject.Scene;
    public Engine Engine => SceneObject.Scene.Engine;
    public GameClock Clock => SceneObject.Scene.Engine.Time;

    internal bool Started { get; set; }

    /// <summary>Its start threw: it stays switched off and hears nothing more (see <see cref="Scene"/>).</summary>
    public bool StartFailed { get; internal set; }
    internal bool EnabledSelf => enabled;

    /// <summary>
    /// Switches this component's per-frame and per-step work (and what it means for its kind). A
    /// component whose start failed cannot be switched on again.
    /// </summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value || (value && StartFailed)) return;
            enabled = value;
            if (SceneObject is not null && SceneObject.ActiveInHierarchy) ActivationChanged(value);
        }
    }

    /// <summary>Enabled and its object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => activeAndEnabled && !IsDestroyed;

    internal void Attach(SceneObject owner) => SceneObject = owner;

    internal void ActivationChanged(bool now)
    {
        if (activeAndEnabled == now) return;
        activeAndEnabled = now;
        if (now)
        {
            Scene.QueueStart(this);
            OnEnabled();
        }
        else
        {
            OnDisabled();
        }
    }

    /// <summary>Called when the component becomes active and enabled (platform components attach resources here).</summary>
    protected internal virtual void OnEnabled() { }

    /// <summary>Called when the component stops being active and enabled, also just before destruction.</summary>
    protected internal virtual void OnDisabled() { }

    /// <summary>Called once when the deferred destruction of this component (or its object) runs.</summary>
    protected internal virtual void OnDestroyed() { }

    /// <summary>
    /// Runs this component's parameterless method of the given name after delay seconds of game time,
    /// in the frame's delayed-call phase. It runs even if the component has been disabled meanwhile,
    /// and not once the component is destroyed.
    /// </summary>
    public void Invoke(string methodName, float delay) => Scene.ScheduleCall(this, methodName, delay);

    /// <summary>Cancels every pending delayed call of this component with the given name.</summary>
    public void CancelInvoke(string methodName) => Scene.CancelCalls(this, methodName);

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();

    /// <summary>Destroys an object at the end of the frame.</summary>
    protected void Destroy(SceneObject target) => target.Scene.Destroy(target);

    /// <summary>Destroys a component at the end of the frame.</summary>
    protected void Destroy(Component target) => target.Scene.Destroy(target);

    /// <summary>Builds a new copy of a template in this component's scene.</summary>
    protected SceneObject Instantiate(Template template, Transform? parent, Vector3 position, Quaternion rotation)
        => template.Instantiate(Scene, parent, position, rotation);

    /// <summary>Builds a new copy of a template under parent, keeping the template's own local placement.</summary>
    protected SceneObject Instantiate(Template template, Transform parent)
        => template.Instantiate(Scene, parent);

    public override string ToString() => $"{GetType().Name} on {SceneObject?.Path ?? "(unattached)"}";
}

/// <summary>Called once before the component's first frame or physics step.</summary>
public interface IStart
{
    void Start();
}

/// <summary>Called each frame while the component is active and enabled.</summary>
public interface IFrameUpdate
{
    void Update();
}

/// <summary>Called each fixed physics step (before the simulation) while active and enabled.</summary>
public interface IPhysicsStep
{
    void FixedUpdate();
}

/// <summary>
/// Trigger volume notices, delivered after the physics step to components on both objects of the
/// pair, whether or not the receiving component is enabled, as long as its object is active.
/// </summary>
public interface ITriggerReceiver
{
    void OnTriggerEnter(Collider other);
    void OnTriggerExit(Collider other);
}

/// <summary>
/// For a trigger receiver that keeps count of the colliders inside its trigger: a collider that is
/// destroyed while inside sends no leave notice (no notice ever names a destroyed collider), so the
/// receiver is told its identity number instead, after the next physics step, to drop it from the
/// count. Delivered like trigger notices, to components on the trigger's object.
/// </summary>
public interface ITriggerCountKeeper
{
    void OnTriggerColliderDestroyed(int colliderId);
}

/// <summary>Collision notices (the first contact of a pair), delivered like trigger notices.</summary>
public interface ICollisionReceiver
{
    void OnCollisionEnter(in Collision collision);
}

/// <summary>Called when the size of the user-interface rectangle on the same object changes.</summary>
public interface IRectResizeReceiver
{
    void OnRectResized();
}

/// <summary>
/// Orders the start callbacks of components that start in the same pass: lower values start first.
/// Components without the attribute have order 0; ties keep creation order.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class StartOrderAttribute(int order) : Attribute
{
    public int Order { get; } = order;
}

/// <summary>
/// The component's frame callbacks go on while the game is paused (<see cref="Engine.Paused"/>): the
/// pause menu itself, and what only follows the window (not the world).
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class RunWhilePausedAttribute : Attribute
{
}

/// <summary>
/// Orders the frame and physics-step callbacks between component types: lower values run first.
/// Without the attribute the order is 0; ties keep the order in which components were added.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class UpdateOrderAttribute(int order) : Attribute
{
    public int Order { get; } = order;
}
