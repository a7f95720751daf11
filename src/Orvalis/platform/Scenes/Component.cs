namespace Orvalis.Platform;

/// <summary>
/// Behaviour attached to a scene object. The engine calls, in order: <see cref="Awake"/> when the
/// component is created (after the scene or template that made it is fully built),
/// <see cref="OnEnable"/>, <see cref="Start"/> before its first <see cref="Update"/>,
/// <see cref="Update"/> once per frame while enabled and active, and <see cref="OnDestroy"/>.
/// A step that throws is logged and the frame goes on. An <see cref="Update"/> that throws is
/// not called again: one broken object must neither flood the log every frame nor freeze the
/// game. The component stays as it is otherwise (enabled, drawn, its sequences running) until
/// it is destroyed; it is not disabled, since that would run more of its code and hide it.
/// </summary>
public abstract class Component
{
    private CancellationTokenSource? destroySource;
    private bool isEnabled = true;

    public GameObject GameObject { get; internal set; } = null!;

    public Transform Transform => GameObject.Transform;

    /// <summary>A rect Transform; valid only on UI objects.</summary>
    public RectTransform RectTransform => (RectTransform)GameObject.Transform;

    public string Name => GameObject.Name;

    public bool Enabled
    {
        get => isEnabled;
        set
        {
            if (isEnabled == value)
            {
                return;
            }

            isEnabled = value;
            if (IsAwake && GameObject.ActiveInHierarchy)
            {
                if (value)
                {
                    RaiseEnable();
                }
                else
                {
                    RaiseDisable();
                }
            }
        }
    }

    /// <summary>Cancelled when this component is destroyed; sequences of the component take it.</summary>
    public CancellationToken DestroyCancellationToken
    {
        get
        {
            if (IsDestroyed)
            {
                return new CancellationToken(canceled: true);
            }

            destroySource ??= new CancellationTokenSource();
            return destroySource.Token;
        }
    }

    /// <summary>False once the component or its object has been destroyed.</summary>
    public bool IsAlive => !IsDestroyed && !GameObject.IsDestroyed;

    internal bool IsAwake { get; set; }

    internal bool IsStarted { get; set; }

    internal bool IsDestroyed { get; private set; }

    internal bool PendingDestroy { get; set; }

    /// <summary>Order of creation among all components; the order of the per-frame steps.</summary>
    internal long CreationOrder { get; set; }

    internal bool InStartQueue { get; set; }

    internal bool InUpdaters { get; set; }

    /// <summary>Set when its update threw; the engine calls it no more.</summary>
    internal bool UpdateFaulted { get; set; }

    internal bool ShouldRun => isEnabled && !PendingDestroy && GameObject.ActiveInHierarchy;

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    public T AddComponent<T>() where T : Component, new() => GameObject.AddComponent<T>();

    protected virtual void Awake()
    {
    }

    protected virtual void OnEnable()
    {
    }

    protected virtual void Start()
    {
    }

    protected virtual void Update()
    {
    }

    protected virtual void OnDisable()
    {
    }

    protected virtual void OnDestroy()
    {
    }

    internal void InvokeAwake() => Awake();

    internal void InvokeStart() => Start();

    internal void InvokeUpdate() => Update();

    internal void RaiseEnable()
    {
        GameObject.Engine.Objects.OnEnabled(this);
        EngineEnable();
        OnEnable();
    }

    internal void RaiseDisable()
    {
        GameObject.Engine.Objects.OnDisabled(this);
        EngineDisable();
        OnDisable();
    }

    /// <summary>The engine's own bookkeeping on enable, before the component's step; never skipped by overrides.</summary>
    internal virtual void EngineEnable()
    {
    }

    internal virtual void EngineDisable()
    {
    }

    /// <summary>The disable step that comes before destruction, for a component that is running.</summary>
    internal void DisableForDestroy()
    {
        if (!IsDestroyed && IsAwake && isEnabled && GameObject.ActiveInHierarchy)
        {
            RaiseDisable();
        }
    }

    internal void DestroyNow()
    {
        if (IsDestroyed)
        {
            return;
        }

        try
        {
            if (IsAwake)
            {
                OnDestroy();
            }
        }
        finally
        {
            IsDestroyed = true;
            destroySource?.Cancel();
            destroySource?.Dispose();
        }
    }

    public override string ToString() => $"{GameObject?.Name} ({GetType().Name})";
}
