using Orvalis.Platform;

namespace Orvalis.Utils;

/// <summary>
/// Base of the components that exist once for the whole run. The first one created is
/// registered and kept across scene changes; copies that later scenes bring along destroy
/// themselves on creation.
/// </summary>
public abstract class Singleton<T> : Component where T : Singleton<T>, new()
{
    private static T? instance;

    /// <summary>The registered T, found among the loaded objects or made on first use.</summary>
    public static T Instance
    {
        get
        {
            if (IsLive(instance))
            {
                return instance!;
            }

            instance = GameObject.FindFirstObjectByType<T>();
            if (!IsLive(instance))
            {
                SetupInstance();
            }

            return instance!;
        }
    }

    /// <summary>Registers a T among the loaded objects, or makes one on an object of its own.</summary>
    public static void SetupInstance()
    {
        instance = GameObject.FindFirstObjectByType<T>();
        if (IsLive(instance))
        {
            return;
        }

        var holder = new GameObject(typeof(T).Name);
        instance = holder.AddComponent<T>();
        GameObject.DontDestroyOnLoad(holder);
    }

    /// <summary>Registers this component, or destroys its whole object when another T is registered.</summary>
    public void RemoveDuplicates()
    {
        if (IsLive(instance))
        {
            if (!ReferenceEquals(instance, this))
            {
                GameObject.Destroy(GameObject);
            }

            return;
        }

        instance = (T)this;
        GameObject.DontDestroyOnLoad(GameObject);
    }

    /// <summary>Derived components that need a creation step of their own call this first.</summary>
    protected override void Awake() => RemoveDuplicates();

    private static bool IsLive(T? candidate) => candidate is not null && candidate.IsAlive;
}
