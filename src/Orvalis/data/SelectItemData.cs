using Orvalis.Localize;
using Orvalis.Platform;

namespace Orvalis.Data;

/// <summary>One song as its authors made it: titles, genre, tempo, charts, levels, year and unlock rule.</summary>
public sealed class SelectItemData
{
    /// <summary>The song's id: key of the catalogue, of its grade-file member and of its content.</summary>
    public int itemId;
    public string itemName = "";
    public string itemNameEN = "";
    public string itemGenre = "";
    public string itemGenreEN = "";

    /// <summary>Where the preview music starts, in seconds.</summary>
    public float itemDemoTime;

    /// <summary>Level number per difficulty.</summary>
    public int[] mapLevels = new int[MapGradeData.DIFFICULTY_COUNT];
    public float itemBPM;
    public float itemOffset;

    /// <summary>Chart texts per difficulty.</summary>
    public TextAsset[] itemMaps = [];
    public string itemDate = "";
    public UnlockWay itemUnLockWay = new UnlockByDefault();

    /// <summary>The hint shown on the locked song.</summary>
    public string itemUnLockWayText = "";
    public string itemUnLockWayTextEN = "";
    public Age itemAge;

    /// <summary>This song's grades in the catalogue; they must have been loaded.</summary>
    public MapGradeData GetGradeData()
    {
        var entries = MapDataBase.Instance.mapDict;
        if (!entries.TryGetValue(itemId, out var entry))
        {
            throw new KeyNotFoundException($"Song {itemId} is not in the catalogue.");
        }

        return entry.gradeData ?? throw new InvalidOperationException($"The grades of song {itemId} have not been loaded.");
    }

    public string GetItemName() => GameSetting.IsEnglish ? itemNameEN : itemName;

    public string GetItemGenre() => GameSetting.IsEnglish ? itemGenreEN : itemGenre;

    public string GetUnLockWayText() => GameSetting.IsEnglish ? itemUnLockWayTextEN : itemUnLockWayText;

    public override string ToString() => $"{itemId} {itemName}";

    // Only EN picks English; every other value, unknown ones included, shows Japanese.
}
