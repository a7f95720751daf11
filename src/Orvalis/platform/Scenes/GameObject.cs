using System.Numerics;

namespace Orvalis.Platform;

/// <summary>
/// A scene object: a name, a transform, an active flag and its components. Objects belong to
/// the scene that was loaded when they were made, unless kept across scene changes.
/// </summary>
public sealed class GameObject
{
    public const string UNTAGGED = "Untagged";

    private readonly List<Component> components = new();
    private bool activeSelf = true;

    /// <summary>Makes an object in world space, optionally under <paramref name="parent"/>.</summary>
    public GameObject(string name, Transform? parent = null)
        : this(name, parent, ui: false)
    {
    }

    private GameObject(string name, Transform? parent, bool ui)
    {
        Engine = Engine.Current;
        Name = name;
        Transform = ui ? new RectTransform(this) : new Transform(this);
        Engine.Objects.Register(this);
        Transform.SetParent(parent);
    }

    /// <summary>Makes a user-interface object whose layout is a rect transform.</summary>
    public static GameObject CreateUI(string name, Transform? parent = null) => new(name, parent, ui: true);

    public string Name { get; set; }

    /// <summary>A label for finding objects of a kind; see <see cref="FindGameObjectsWithTag"/>.</summary>
    public string Tag { get; set; } = UNTAGGED;

    public Transform Transform { get; }

    public RectTransform RectTransform => Transform as RectTransform
        ?? throw new InvalidOperationException($"{Name} is not a user-interface object.");

    public bool ActiveSelf => activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            for (var t = Transform; t is not null; t = t.Parent)
            {
                if (!t.GameObject.activeSelf)
                {
                    return false;
                }
            }

            return true;
        }
    }

    public bool IsDestroyed { get; internal set; }

    public bool IsAlive => !IsDestroyed;

    /// <summary>Survives scene loads (set on a root object).</summary>
    public bool KeepAcrossScenes { get; internal set; }

    internal bool PendingDestroy { get; set; }

    internal Engine Engine { get; }

    internal IReadOnlyList<Component> Components => components;

    public T AddComponent<T>() where T : Component, new()
    {
        var component = new T();
        Attach(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var component in components)
        {
            if (component is T match && !component.IsDestroyed)
            {
                return match;
            }
        }

        return null;
    }

    public T? GetComponentInChildren<T>() where T : class
    {
        var own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }

        foreach (var child in Transform.Children)
        {
            var found = child.GameObject.GetComponentInChildren<T>();
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    public void SetActive(bool value)
    {
        if (activeSelf == value)
        {
            return;
        }

        var wasActive = ActiveInHierarchy;
        activeSelf = value;
        if (wasActive != ActiveInHierarchy)
        {
            NotifyActiveChanged(this, ActiveInHierarchy);
        }
    }

    public static void Destroy(GameObject gameObject) => gameObject.Engine.Objects.Destroy(gameObject);

    public static void Destroy(Component component) => component.GameObject.Engine.Objects.Destroy(component);

    /// <summary>Keeps the root of <paramref name="gameObject"/> alive across scene loads.</summary>
    public static void DontDestroyOnLoad(GameObject gameObject)
    {
        var root = gameObject.Transform;
        while (root.Parent is not null)
        {
            root = root.Parent;
        }

        root.GameObject.KeepAcrossScenes = true;
    }

    /// <summary>The first live, active component of type T among the loaded objects, or null.</summary>
    public static T? FindFirstObjectByType<T>() where T : class => Engine.Current.Objects.FindFirst<T>();

    public bool CompareTag(string tag) => string.Equals(Tag, tag, StringComparison.Ordinal);

    /// <summary>
    /// Fills <paramref name="results"/> (cleared first) with the live objects tagged <paramref name="tag"/>
    /// that are active in the hierarchy, in creation order. Meant to be called every frame: it
    /// allocates nothing beyond the list's own growth.
    /// </summary>
    public static void FindGameObjectsWithTag(string tag, List<GameObject> results) => Engine.Current.Objects.FindWithTag(tag, results);

    public static List<T> FindObjectsByType<T>() where T : class => Engine.Current.Objects.FindAll<T>();

    /// <summary>Builds a copy of <paramref name="template"/> and places it at <paramref name="position"/>.</summary>
    public static GameObject Instantiate(Prefab template, Vector3 position, Transform? parent = null)
    {
        var objects = Engine.Current.Objects;
        objects.BeginBuild();
        GameObject made;
        try
        {
            made = template.Build(parent);
            if (made.Transform is RectTransform rect)
            {
                rect.AnchoredPosition = new Vector2(position.X, position.Y);
            }
            else
            {
                made.Transform.LocalPosition = position;
            }
        }
        finally
        {
            objects.EndBuild();
        }

        return made;
    }

    internal void Attach(Component component)
    {
        if (IsDestroyed)
        {
            throw new InvalidOperationException($"Cannot add a component to the destroyed object {Name}.");
        }

        component.GameObject = this;
        components.Add(component);
        Engine.Objects.RegisterComponent(component);
    }

    internal void RemoveDestroyedComponents() => components.RemoveAll(c => c.IsDestroyed);

    internal void OnParentChanged()
    {
        if (Transform.Parent is not null)
        {
            KeepAcrossScenes = false;
        }
    }

    // Index loops: a note is shown and hidden mid-play, in frames that must not allocate, and
    // a foreach over the children's read-only list would box its enumerator.
    private static void NotifyActiveChanged(GameObject gameObject, bool active)
    {
        var components = gameObject.components;
        for (var i = 0; i < components.Count; i++)
        {
            var component = components[i];
            if (!component.IsAwake || !component.Enabled || component.IsDestroyed)
            {
                continue;
            }

            if (active)
            {
                component.RaiseEnable();
            }
            else
            {
                component.RaiseDisable();
            }
        }

        var children = gameObject.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i].GameObject;
            if (child.activeSelf)
            {
                NotifyActiveChanged(child, active);
            }
        }
    }

    public override string ToString() => Name;
}
