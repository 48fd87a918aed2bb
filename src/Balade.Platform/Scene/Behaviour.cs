using System.Collections;

namespace Balade.Platform.Scene;

/// <summary>
/// A component with an enabled flag, lifecycle calls and routines.
/// <para><b>Lifecycle order.</b> Each frame runs, in this order: input systems; <see cref="Start"/> of
/// every behaviour that is waiting for it; <see cref="Update"/>; routines waiting for a frame, for seconds,
/// for a condition or for an asynchronous operation; <see cref="LateUpdate"/>; layout systems; render
/// systems (which report <see cref="OnBecameVisible"/> and <see cref="OnBecameInvisible"/>); routines
/// waiting for the end of the frame; the destroys requested during the frame.</para>
/// <para><b>Rules.</b></para>
/// <list type="number">
/// <item><see cref="Awake"/> runs once, when the behaviour's object is first active in the hierarchy:
/// at once when the behaviour is added to an active object, otherwise when the object (or an ancestor)
/// is activated. Behaviours of an inactive template are not awakened until it is activated.</item>
/// <item><see cref="OnEnable"/> runs right after <see cref="Awake"/>, and again each time the behaviour is
/// enabled or its object becomes active in the hierarchy, as long as both hold. <see cref="OnDisable"/> is
/// its mirror: it runs when either stops holding, and before <see cref="OnDestroy"/>.</item>
/// <item><see cref="Start"/> runs once, in the Start step of the first frame at which the behaviour is
/// enabled and active, before its first <see cref="Update"/>. A behaviour added or enabled during the
/// Start step is started in the same step; one added or enabled later in a frame is started next frame,
/// and gets no <see cref="Update"/> or <see cref="LateUpdate"/> before that.</item>
/// <item><see cref="Update"/> and <see cref="LateUpdate"/> run on enabled behaviours of active objects, in
/// the order in which they were first started. A behaviour disabled during the step is skipped from then on.</item>
/// <item>Activation walks the subtree depth first, parent before children, and each object's components
/// in their order: for each behaviour, <see cref="Awake"/> (if not yet) then <see cref="OnEnable"/>.
/// Deactivation walks the same order calling <see cref="OnDisable"/>, and stops the routines hosted by
/// the subtree's behaviours.</item>
/// <item><c>Engine.Destroy</c> marks an object (or a component) and destroys it at the end of the frame;
/// until then it is still found, updated and messaged. <c>Engine.DestroyImmediate</c> destroys at once.
/// Destroying an object destroys its whole subtree: first <see cref="OnDisable"/> for every enabled
/// behaviour of the active part of the subtree, then <see cref="OnDestroy"/> for every behaviour that
/// was awakened, both parent before children; then the routines stop and the subtree leaves the scene.</item>
/// <item>An exception escaping a lifecycle call is logged as an error naming the class and the call; the
/// frame goes on.</item>
/// </list>
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value || IsDestroyed)
            {
                return;
            }

            _enabled = value;
            if (IsAttached)
            {
                Engine.Lifecycle.OnEnabledChanged(this);
            }
        }
    }

    /// <summary>True when enabled and its object is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && IsAttached && !IsDestroyed && GameObject.ActiveInHierarchy;

    internal bool Awoken { get; set; }

    internal bool Started { get; set; }

    /// <summary>True between an OnEnable call and its matching OnDisable.</summary>
    internal bool EnabledCalled { get; set; }

    internal bool StartQueued { get; set; }

    internal int UpdateSlot { get; set; } = -1;

    internal int LateUpdateSlot { get; set; } = -1;

    /// <summary>Starts a routine hosted by this behaviour; it runs at once up to its first wait.</summary>
    public Routine StartRoutine(IEnumerator<Wait?> routine) => Engine.Routines.Start(this, routine);

    /// <summary>Starts a routine written with a non-generic iterator; each yielded value must be a <see cref="Wait"/> or null.</summary>
    public Routine StartRoutine(IEnumerator routine) => Engine.Routines.Start(this, WaitAdapter.Adapt(routine));

    public void StopRoutine(Routine? routine)
    {
        if (routine is not null)
        {
            Engine.Routines.Stop(routine);
        }
    }

    public void StopAllRoutines() => Engine.Routines.StopAll(this);

    protected internal virtual void Awake()
    {
    }

    protected internal virtual void OnEnable()
    {
    }

    protected internal virtual void Start()
    {
    }

    protected internal virtual void Update()
    {
    }

    protected internal virtual void LateUpdate()
    {
    }

    protected internal virtual void OnDisable()
    {
    }

    protected internal virtual void OnDestroy()
    {
    }

    protected internal virtual void OnBecameVisible()
    {
    }

    protected internal virtual void OnBecameInvisible()
    {
    }
}
