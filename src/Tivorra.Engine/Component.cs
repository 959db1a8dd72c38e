using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Tivorra.Engine;

/// <summary>A part attached to a screen object.</summary>
public abstract class Component
{
    private ScreenObject? _gameObject;
    public ScreenObject GameObject => _gameObject ?? throw new InvalidOperationException("Component is not attached.");
    public World World => GameObject.World;
    public bool Enabled { get; set; } = true;
    public bool Destroyed { get; private set; }

    internal void Attach(ScreenObject o) => _gameObject = o;

    /// <summary>Runs once, right after the component has been added.</summary>
    protected internal virtual void Awake() { }
    /// <summary>Runs when the component or its object is destroyed.</summary>
    protected internal virtual void OnDestroy() { }

    internal void DestroyComponent()
    {
        if (Destroyed) return;
        try { OnDestroy(); } catch (Exception e) { World.Log.Write($"OnDestroy of {GetType().Name} failed: {e}"); }
        Destroyed = true;
        World.Scheduler.CancelAllOf(this);
        if (this is Behaviour b) World.Unregister(b);
        if (this is ILateLayout l) World.UnregisterLayout(l);
        GameObject.RemoveComponent(this);
    }

    /// <summary>Removes this component now.</summary>
    public void Destroy() => DestroyComponent();
}

/// <summary>
/// A component with behaviour: <see cref="Start"/> before its first frame, <see cref="Update"/> every frame
/// while active, methods scheduled by name and coroutines owned by it.
/// </summary>
public abstract class Behaviour : Component
{
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> MethodCache = new();

    protected internal override void Awake()
    {
        base.Awake();
        World.Register(this);
    }

    public virtual void Start() { }
    public virtual void Update() { }

    /// <summary>Calls the parameterless method named <paramref name="methodName"/> after <paramref name="seconds"/> of scaled time.</summary>
    public void Invoke(string methodName, float seconds)
    {
        var method = MethodCache.GetOrAdd((GetType(), methodName), key =>
            key.Item1.GetMethod(key.Item2, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes));
        if (method is null)
        {
            World.Log.Write($"Invoke: {GetType().Name} has no method {methodName}");
            return;
        }
        World.Scheduler.After(seconds, () =>
        {
            if (Destroyed) return;
            var result = method.Invoke(this, null);
            if (result is IEnumerator routine) StartCoroutine(routine);
        }, this, methodName);
    }

    /// <summary>Calls <paramref name="action"/> after a delay under a name that <see cref="CancelInvoke(string)"/> can cancel.</summary>
    public TimedStep Invoke(string name, float seconds, Action action) => World.Scheduler.After(seconds, action, this, name);

    public void CancelInvoke(string methodName) => World.Scheduler.Cancel(this, methodName);
    public void CancelInvoke() => World.Scheduler.Cancel(this);
    public bool IsInvoking(string methodName) => World.Scheduler.IsPending(this, methodName);

    public Coroutine StartCoroutine(IEnumerator routine) => World.Scheduler.Start(routine, this);
    public void StopCoroutine(Coroutine c) => c.Stop();
}

/// <summary>A component that arranges its object's children once per frame (layout containers).</summary>
public interface ILateLayout
{
    void ApplyLayout();
}
