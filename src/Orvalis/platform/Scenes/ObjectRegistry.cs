using System.Collections.Concurrent;
using System.Reflection;

namespace Orvalis.Platform;

/// <summary>
/// Every live scene object and component, in creation order, which is also the order of their
/// per-frame steps. Destruction is deferred to the end of the frame so a frame's steps see a
/// stable world.
/// </summary>
/// <remarks>
/// A frame visits only the components that have something to do: those waiting for their start
/// step, and the running ones whose type has a per-frame step. A scene of a thousand hidden notes
/// costs the frame nothing; the lists change only when a component is enabled or disabled.
/// </remarks>
internal sealed class ObjectRegistry
{
    private static readonly ConcurrentDictionary<Type, bool> HasUpdateByType = new();

    private readonly List<GameObject> objects = new();
    private readonly List<Component> components = new();
    private readonly List<Component> awakeQueue = new();
    private readonly List<GameObject> destroyObjects = new();
    private readonly List<Component> destroyComponents = new();

    // Enabled components not started yet, in the order they were enabled.
    private readonly List<Component> startQueue = new();

    // Running components with a per-frame step, in creation order; copied into the buffer each
    // frame so steps that enable or disable others do not disturb the walk.
    private readonly List<Component> updaters = new();
    private Component[] updateBuffer = new Component[64];
    private long nextCreation;
    private int buildDepth;

    public IReadOnlyList<GameObject> Objects => objects;

    public void Register(GameObject gameObject) => objects.Add(gameObject);

    public void RegisterComponent(Component component)
    {
        component.CreationOrder = ++nextCreation;
        components.Add(component);
        if (buildDepth > 0)
        {
            awakeQueue.Add(component);
        }
        else
        {
            Wake(component);
        }
    }

    /// <summary>Components added until the matching <see cref="EndBuild"/> wake together afterwards,
    /// so a builder can wire their fields before their creation step reads them.</summary>
    public void BeginBuild() => buildDepth++;

    public void EndBuild()
    {
        if (--buildDepth > 0)
        {
            return;
        }

        // Waking may build more objects; those wake as they come.
        for (var i = 0; i < awakeQueue.Count; i++)
        {
            Wake(awakeQueue[i]);
        }

        awakeQueue.Clear();
    }

    public void RunStartsAndUpdates()
    {
        // Components enabled during this phase run from the next frame on.
        var starting = startQueue.Count;
        for (var i = 0; i < starting; i++)
        {
            var component = startQueue[i];
            component.InStartQueue = false;
            if (component.IsAwake && !component.IsStarted && !component.IsDestroyed && component.ShouldRun)
            {
                component.IsStarted = true;
                Guard(component, static c => c.InvokeStart());
            }
        }

        startQueue.RemoveRange(0, starting);

        var count = updaters.Count;
        if (updateBuffer.Length < count)
        {
            updateBuffer = new Component[Math.Max(count, updateBuffer.Length * 2)];
        }

        updaters.CopyTo(updateBuffer);
        for (var i = 0; i < count; i++)
        {
            var component = updateBuffer[i];
            if (component.IsStarted && !component.IsDestroyed && component.ShouldRun && !component.UpdateFaulted)
            {
                try
                {
                    component.InvokeUpdate();
                }
                catch (Exception error)
                {
                    component.UpdateFaulted = true;
                    Debug.LogException(error);
                }
            }
        }

        Array.Clear(updateBuffer, 0, count);
    }

    /// <summary>A component became enabled and active: it waits for its start, and runs each frame if it has a step.</summary>
    public void OnEnabled(Component component)
    {
        if (!component.IsStarted && !component.InStartQueue)
        {
            component.InStartQueue = true;
            startQueue.Add(component);
        }

        if (!component.InUpdaters && HasUpdate(component.GetType()))
        {
            component.InUpdaters = true;
            updaters.Insert(FindUpdater(component.CreationOrder), component);
        }
    }

    public void OnDisabled(Component component)
    {
        if (component.InUpdaters)
        {
            component.InUpdaters = false;
            updaters.RemoveAt(FindUpdater(component.CreationOrder));
        }
    }

    // Where a component of this creation order is, or goes, in the updaters.
    private int FindUpdater(long creationOrder)
    {
        var low = 0;
        var high = updaters.Count;
        while (low < high)
        {
            var middle = (low + high) >>> 1;
            if (updaters[middle].CreationOrder < creationOrder)
            {
                low = middle + 1;
            }
            else
            {
                high = middle;
            }
        }

        return low;
    }

    private static bool HasUpdate(Type type) => HasUpdateByType.GetOrAdd(type, static t =>
        t.GetMethod("Update", BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)?.DeclaringType != typeof(Component));

    public void Destroy(GameObject gameObject)
    {
        if (gameObject.IsDestroyed || gameObject.PendingDestroy)
        {
            return;
        }

        MarkPending(gameObject);
        destroyObjects.Add(gameObject);
    }

    public void Destroy(Component component)
    {
        if (component.IsDestroyed || component.PendingDestroy)
        {
            return;
        }

        component.PendingDestroy = true;
        destroyComponents.Add(component);
    }

    /// <summary>Carries out the destructions asked for during the frame.</summary>
    public void FlushDestroyed()
    {
        if (destroyObjects.Count == 0 && destroyComponents.Count == 0)
        {
            return;
        }

        // Destroying may ask for more destruction (a component's destroy step); loop until calm.
        while (destroyObjects.Count > 0 || destroyComponents.Count > 0)
        {
            var objectBatch = destroyObjects.ToArray();
            var componentBatch = destroyComponents.ToArray();
            destroyObjects.Clear();
            destroyComponents.Clear();
            foreach (var component in componentBatch)
            {
                DestroySteps(component);
                component.GameObject.RemoveDestroyedComponents();
            }

            foreach (var gameObject in objectBatch)
            {
                DestroyTree(gameObject);
                gameObject.Transform.SetParent(null);
            }
        }

        components.RemoveAll(static c => c.IsDestroyed);
        objects.RemoveAll(static o => o.IsDestroyed);
    }

    /// <summary>Destroys every object not kept across scenes, at once.</summary>
    public void UnloadScene()
    {
        foreach (var gameObject in objects.ToArray())
        {
            if (gameObject.Transform.Parent is null && !gameObject.KeepAcrossScenes)
            {
                Destroy(gameObject);
            }
        }

        FlushDestroyed();
    }

    public void DestroyAll()
    {
        foreach (var gameObject in objects.ToArray())
        {
            if (gameObject.Transform.Parent is null)
            {
                Destroy(gameObject);
            }
        }

        FlushDestroyed();
    }

    public T? FindFirst<T>() where T : class
    {
        foreach (var component in components)
        {
            if (component is T match && IsFindable(component))
            {
                return match;
            }
        }

        return null;
    }

    public List<T> FindAll<T>() where T : class
    {
        var found = new List<T>();
        foreach (var component in components)
        {
            if (component is T match && IsFindable(component))
            {
                found.Add(match);
            }
        }

        return found;
    }

    public void FindWithTag(string tag, List<GameObject> results)
    {
        results.Clear();
        for (var i = 0; i < objects.Count; i++)
        {
            var gameObject = objects[i];
            if (!gameObject.IsDestroyed && !gameObject.PendingDestroy && gameObject.CompareTag(tag) && gameObject.ActiveInHierarchy)
            {
                results.Add(gameObject);
            }
        }
    }

    private static bool IsFindable(Component component) =>
        component.IsAwake && !component.IsDestroyed && !component.PendingDestroy
        && !component.GameObject.PendingDestroy && component.GameObject.ActiveInHierarchy;

    private static void Wake(Component component)
    {
        if (component.IsDestroyed || component.IsAwake)
        {
            return;
        }

        component.IsAwake = true;
        Guard(component, static c => c.InvokeAwake());
        if (!component.IsDestroyed && !component.PendingDestroy && component.Enabled && component.GameObject.ActiveInHierarchy)
        {
            Guard(component, static c => c.RaiseEnable());
        }
    }

    private static void MarkPending(GameObject gameObject)
    {
        gameObject.PendingDestroy = true;
        foreach (var child in gameObject.Transform.Children)
        {
            MarkPending(child.GameObject);
        }
    }

    private static void DestroyTree(GameObject gameObject)
    {
        if (gameObject.IsDestroyed)
        {
            return;
        }

        foreach (var child in gameObject.Transform.Children.ToArray())
        {
            DestroyTree(child.GameObject);
        }

        foreach (var component in gameObject.Components)
        {
            DestroySteps(component);
        }

        gameObject.IsDestroyed = true;
    }

    // Guarded one by one: a disable step that throws must not cost the destroy step, where a
    // component lets go of what it holds (bundles, handlers, animators).
    private static void DestroySteps(Component component)
    {
        Guard(component, static c => c.DisableForDestroy());
        Guard(component, static c => c.DestroyNow());
    }

    // A fault in one component's step is logged and the frame goes on, as players would expect
    // of a game that must not freeze on one bad object.
    private static void Guard(Component component, Action<Component> step)
    {
        try
        {
            step(component);
        }
        catch (Exception error)
        {
            Debug.LogException(error);
        }
    }
}
