using Orvalis.Platform;

namespace Orvalis.Localize;

/// <summary>Rewrites every fixed text of a scene in the current language at once.</summary>
public sealed class Localizer : Component
{
    /// <summary>The objects that carry the scene's <see cref="LocalizeText"/> components.</summary>
    public GameObject[] ltObjs = [];

    /// <summary>Localises the texts of each listed object in list order, only those on the object itself.</summary>
    public void AllLocalize()
    {
        foreach (var holder in ltObjs)
        {
            foreach (var component in holder.Components)
            {
                if (component is LocalizeText text && !component.IsDestroyed)
                {
                    text.Localize();
                }
            }
        }
    }
}
