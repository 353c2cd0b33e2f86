using System.Collections;

namespace Railspin.Engine;

/// <summary>
/// A component with the game's steps. The runtime calls, in this order and no other:
/// <see cref="Awake"/> and <see cref="OnEnable"/> when the object is created or first activated,
/// <see cref="Start"/> before the first frame update, then <see cref="FixedUpdate"/> on every fixed
/// tick and <see cref="Update"/> every frame, and <see cref="OnDisable"/> / <see cref="OnDestroy"/>
/// at the end. <see cref="OnTap"/> is called when the object's collider is tapped (a left click),
/// <see cref="OnButtonTap"/> when it is clicked with another button.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;

    internal bool Started { get; set; }

    internal bool StartQueued { get; set; }

    /// <summary>True between OnEnable and OnDisable.</summary>
    internal bool IsEnabledState { get; set; }

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }

            _enabled = value;
            if (_enabled)
            {
                Runtime.OnBehaviourEnabled(this);
            }
            else
            {
                Runtime.OnBehaviourDisabled(this);
            }
        }
    }

    /// <summary>True when the runtime calls this behaviour's frame and tick steps.</summary>
    public bool IsActiveAndEnabled => _enabled && IsEnabledState && !IsDestroyed;

    protected internal virtual void Awake() { }

    protected internal virtual void OnEnable() { }

    protected internal virtual void Start() { }

    /// <summary>
    /// The fixed tick step. The base step does nothing but tell the runtime so, which then calls it
    /// no more: an override must not call <c>base.FixedUpdate()</c> (nor <c>base.Update()</c>).
    /// </summary>
    protected internal virtual void FixedUpdate() => NoFixedStep = true;

    /// <summary>The frame step; as with <see cref="FixedUpdate"/>, the empty base step is called once at most.</summary>
    protected internal virtual void Update() => NoFrameStep = true;

    /// <summary>Set when the base (empty) fixed tick step ran: this behaviour has none of its own.</summary>
    internal bool NoFixedStep { get; private set; }

    /// <summary>Set when the base (empty) frame step ran: this behaviour has none of its own.</summary>
    internal bool NoFrameStep { get; private set; }

    protected internal virtual void OnDisable() { }

    protected internal virtual void OnDestroy() { }

    protected internal virtual void OnTap() { }

    /// <summary>Called when the object's collider is clicked with the right or middle button.</summary>
    protected internal virtual void OnButtonTap(PointerButton button) { }

    /// <summary>Starts a stepped task; its first step runs at once, inside this call.</summary>
    public SteppedTask StartTask(IEnumerator routine) => Runtime.Tasks.Start(this, routine);

    /// <summary>Stops a task started by this behaviour (a finished or null handle is ignored).</summary>
    public void StopTask(SteppedTask? task) => Runtime.Tasks.Stop(task);

    public void StopAllTasks() => Runtime.Tasks.StopAllOf(this);

    /// <summary>The tasks this behaviour started that may still run; stopping them all looks here only.</summary>
    internal List<SteppedTask>? TaskList { get; set; }

    internal override void ResetAfterClone()
    {
        TaskList = null;
        Started = false;
        StartQueued = false;
        IsEnabledState = false;
    }
}
