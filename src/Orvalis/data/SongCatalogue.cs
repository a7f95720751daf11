/*
 * Turns the catalogue's JSON into an array of MapData, stopping at the first mistake with a
 * CatalogueException that carries the source, the song id if known and the field. Loading from a
 * path only fetches the bytes; loading from bytes parses them, lets a fresh Reader walk the
 * document while it is open, and notes the songs' texts for the font. The Reader works in two
 * passes: it reads all the records and sets their raw unlock rules aside, then reads the rules
 * against the finished table of ids. Charts come from the caller's store during the first pass.
 */
using System.Text.Json;
using Orvalis.InGame;
using Orvalis.Platform;
using Orvalis.Select;

namespace Orvalis.Data;

/// <summary>
/// Reads the authored song catalogue: a JSON file whose "songs" array lists the song records
/// in catalogue order. Each record spells out every field of <see cref="SelectItemData"/>;
/// "itemMaps" names the EASY and HARD charts (as the chart store knows them: in the song's music
/// bundle for the game, relative to the content folder for its authors),
/// "itemAge" is the year (2019 to 2023, or <see cref="CUSTOM_AGE"/> for a song the player brought) and "itemUnLockWay" is an object whose "rule" names the
/// rule and whose other members are that rule's fields ("upperRank" by rank name). Comments
/// and trailing commas are allowed.
/// </summary>
/// <remarks>
/// Authors see their mistakes at load, named by song and field, rather than as a failure deep
/// inside a play: every field is required, unknown fields are refused (they are usually typos),
/// every chart must be found, and rules may name only catalogue songs. Only a song whose own
/// content does not read (<see cref="SongContentException"/>, the game's bundles) is no error of
/// the catalogue: it is kept, with <see cref="MapData.ContentProblem"/> saying why it cannot be played.
/// </remarks>
public static class SongCatalogue
{
    public const string FILE_NAME = "catalogue.json";
    public const string SONGS_MEMBER = "songs";
    public const string RULE_MEMBER = "rule";
    public const string NEED_COUNT_MEMBER = "needCount";
    public const string REFER_IDS_MEMBER = "referItemDataIds";
    public const string UPPER_RANK_MEMBER = "upperRank";
    public const string DIFFICULTY_MEMBER = "difficulty";
    /// <summary>
    /// The year that becomes Age value 0: Year subtracts it, so 2021 gives 2021 - 2019 = 2. Moving
    /// it shifts the Age of every dated song.
    /// </summary>
    public const int FIRST_YEAR = 2019;

    /// <summary>The "itemAge" of a song the player brought, which belongs to no year.</summary>
    public const string CUSTOM_AGE = "custom";

    /// <summary>
    /// The names CheckMembers lets a song have; being required comes from the reads in ReadSong. A
    /// new field needs both: listed here alone it is accepted and ignored, read there alone it is
    /// refused as unknown. The names follow the C# fields, so renaming a field changes the file
    /// format.
    /// </summary>
    private static readonly string[] songFields =
    [
        nameof(SelectItemData.itemId), nameof(SelectItemData.itemName), nameof(SelectItemData.itemNameEN),
        nameof(SelectItemData.itemGenre), nameof(SelectItemData.itemGenreEN), nameof(SelectItemData.itemDemoTime),
        nameof(SelectItemData.mapLevels), nameof(SelectItemData.itemBPM), nameof(SelectItemData.itemOffset),
        nameof(SelectItemData.itemMaps), nameof(SelectItemData.itemDate), nameof(SelectItemData.itemUnLockWay),
        nameof(SelectItemData.itemUnLockWayText), nameof(SelectItemData.itemUnLockWayTextEN), nameof(SelectItemData.itemAge),
    ];

    /// <summary>
    /// Skip drops comments during parsing, so the Reader meets only real values; JsonDocument does
    /// not accept the Allow setting.
    /// </summary>
    private static readonly JsonDocumentOptions options = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>The catalogue shipped with the game.</summary>
    public static string DefaultPath => Path.Combine(Application.RawContentPath, FILE_NAME);

    /// <summary>The catalogue's entries in file order, grades not yet loaded; the charts come from <paramref name="charts"/>.</summary>
    public static MapData[] Load(string path, IChartStore charts)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            // A missing file or folder lands here too, as both errors are IOExceptions. Song and
            // field are null because no record has been reached.
            throw new CatalogueException(path, null, null, $"the file cannot be read ({error.Message}).", error);
        }

        return Load(bytes, path, charts);
    }

    /// <summary>The entries of a catalogue's bytes; <paramref name="source"/> names where they came from in the errors.</summary>
    public static MapData[] Load(byte[] bytes, string source, IChartStore charts)
    {
        var path = source;
        JsonDocument json;
        try
        {
            // The document reads from this array without copying it, so the bytes must stay
            // unchanged until it is disposed.
            json = JsonDocument.Parse(bytes, options);
        }
        catch (JsonException error)
        {
            throw new CatalogueException(path, null, null, $"the file is not valid JSON ({error.Message}).", error);
        }

        MapData[] songs;
        // Every JsonElement is a view into the document, including the rules held between the two
        // passes, so the whole read has to end inside this block. The records hold strings and
        // numbers of their own and outlive it.
        using (json)
        {
            songs = new Reader(path, charts).Read(json.RootElement);
        }

        // The font has their glyphs before the selection shows them, in either language.
        foreach (var song in songs)
        {
            // Reached only when the whole catalogue was accepted. Songs with a content problem are
            // noted as well, since they stay in the array.
            var info = song.infoData;
            GlyphSet.Note([info.itemName, info.itemNameEN, info.itemGenre, info.itemGenreEN, info.itemDate, info.itemUnLockWayText, info.itemUnLockWayTextEN]);
        }

        return songs;
    }

    /// <summary>
    /// Serves a single read of a single source: Charts fills the problems by song id and Read takes
    /// them up at the end, so a second read on the same instance would inherit the first one's
    /// problems.
    /// </summary>
    private sealed class Reader
    {
        private readonly string file;
        private readonly IChartStore charts;

        // Why each song whose content does not read cannot be played, by id.
        private readonly Dictionary<int, string> problems = new();

        public Reader(string file, IChartStore charts)
        {
            this.file = file;
            this.charts = charts;
        }

        /// <summary>
        /// Returns the songs in file order or throws; there is no partial result. An empty "songs"
        /// array gives an empty result.
        /// </summary>
        public MapData[] Read(JsonElement root)
        {
            if (root.ValueKind != JsonValueKind.Object)
            {
                throw Error(null, null, "the file must hold one object with a \"songs\" array.");
            }

            CheckMembers(root, null, null, [SONGS_MEMBER]);
            var songs = Member(root, SONGS_MEMBER, null, null);
            if (songs.ValueKind != JsonValueKind.Array)
            {
                throw Error(null, SONGS_MEMBER, "must be an array of song records.");
            }

            // The two lists run in step: records[i] and rules[i] both come from songs[i], as a
            // song is added to both or the read ends. The dictionary holds the same record
            // objects, for finding duplicates and resolving rules.
            var records = new List<SelectItemData>();
            var rules = new List<JsonElement>();
            var byId = new Dictionary<int, SelectItemData>();
            var index = 0;
            foreach (var song in songs.EnumerateArray())
            {
                var record = ReadSong(song, index, out var rule);
                if (!byId.TryAdd(record.itemId, record))
                {
                    // The repeated record is not in the list yet, so the search finds the earlier
                    // one. With ids 7, 9, 7 the third song is refused and the message points to
                    // songs[0].
                    throw Error(record.itemId, nameof(SelectItemData.itemId), $"the id is used by an earlier song too (songs[{records.FindIndex(r => r.itemId == record.itemId)}]).");
                }

                records.Add(record);
                rules.Add(rule);
                index++;
            }

            // Rules may name songs listed after them, so they are read once every id is known.
            for (var i = 0; i < records.Count; i++)
            {
                // Until this assignment a record carries the default rule from its field
                // initialiser. The rule goes into the same object the dictionary holds, so rules
                // that refer to the record see its final state once the loop ends.
                records[i].itemUnLockWay = ReadRule(rules[i], records[i].itemId, byId);
            }

            // A song whose charts were read has no entry among the problems, so its ContentProblem
            // is null.
            return records.Select(r => new MapData(r) { ContentProblem = problems.GetValueOrDefault(r.itemId) }).ToArray();
        }

        /// <summary>
        /// Reads everything but the unlock rule, which it hands back raw because the table of ids
        /// is still incomplete. The id comes first, since later errors name the song by it; until
        /// then a song is named by its place, such as "songs[3].itemId".
        /// </summary>
        private SelectItemData ReadSong(JsonElement song, int index, out JsonElement rule)
        {
            var where = $"{SONGS_MEMBER}[{index}]";
            if (song.ValueKind != JsonValueKind.Object)
            {
                throw Error(null, where, "must be a song record (an object).");
            }

            var idElement = song.TryGetProperty(nameof(SelectItemData.itemId), out var found)
                ? found
                : throw Error(null, $"{where}.{nameof(SelectItemData.itemId)}", "is missing.");
            // The kind is tested first because TryGetInt32 throws on anything but a number. It
            // returns false for 7.5 and for 3000000000, which does not fit an int.
            if (idElement.ValueKind != JsonValueKind.Number || !idElement.TryGetInt32(out var id))
            {
                throw Error(null, $"{where}.{nameof(SelectItemData.itemId)}", "must be a whole number.");
            }

            // Runs before the other fields are read, so a misspelt "itemBpm" is reported under
            // that name and not as a missing "itemBPM".
            CheckMembers(song, id, null, songFields);
            rule = Member(song, nameof(SelectItemData.itemUnLockWay), id, null);
            // The initialisers run top to bottom, so the first faulty field is the one reported.
            // The minimums set the ranges: the preview may start at 0; float.Epsilon, the smallest
            // positive float, keeps the tempo above 0; float.MinValue lets any finite offset
            // through, negative ones included.
            var record = new SelectItemData
            {
                itemId = id,
                itemName = Text(song, nameof(SelectItemData.itemName), id),
                itemNameEN = Text(song, nameof(SelectItemData.itemNameEN), id),
                itemGenre = Text(song, nameof(SelectItemData.itemGenre), id),
                itemGenreEN = Text(song, nameof(SelectItemData.itemGenreEN), id),
                itemDemoTime = Number(song, nameof(SelectItemData.itemDemoTime), id, min: 0f),
                mapLevels = Integers(song, nameof(SelectItemData.mapLevels), id, MapGradeData.DIFFICULTY_COUNT),
                itemBPM = Number(song, nameof(SelectItemData.itemBPM), id, min: float.Epsilon),
                itemOffset = Number(song, nameof(SelectItemData.itemOffset), id, min: float.MinValue),
                itemMaps = Charts(song, id),
                itemDate = Text(song, nameof(SelectItemData.itemDate), id),
                itemUnLockWayText = Text(song, nameof(SelectItemData.itemUnLockWayText), id),
                itemUnLockWayTextEN = Text(song, nameof(SelectItemData.itemUnLockWayTextEN), id),
                itemAge = Year(song, id),
            };
            return record;
        }

        /// <summary>
        /// Picks the rule by its class name, then checks the members, because the allowed set
        /// depends on the rule: "needCount" is refused beside UnlockByDefault. A new rule needs a
        /// case here and its name in the default case's message. Needs the table of all songs, so
        /// it runs only in the second pass.
        /// </summary>
        private UnlockWay ReadRule(JsonElement rule, int id, Dictionary<int, SelectItemData> byId)
        {
            const string FIELD = nameof(SelectItemData.itemUnLockWay);
            if (rule.ValueKind != JsonValueKind.Object)
            {
                throw Error(id, FIELD, "must be an object with a \"rule\" member.");
            }

            var kind = Text(rule, RULE_MEMBER, id, FIELD);
            switch (kind)
            {
                case nameof(UnlockByDefault):
                    CheckMembers(rule, id, FIELD, [RULE_MEMBER]);
                    return new UnlockByDefault();
                case nameof(UnlockByAllPlayCount):
                    CheckMembers(rule, id, FIELD, [RULE_MEMBER, NEED_COUNT_MEMBER]);
                    return new UnlockByAllPlayCount(Integer(rule, NEED_COUNT_MEMBER, id, FIELD));
                case nameof(UnlockByMapsPlayCount):
                {
                    CheckMembers(rule, id, FIELD, [RULE_MEMBER, REFER_IDS_MEMBER, NEED_COUNT_MEMBER]);
                    var ids = SongIds(rule, id, byId);
                    // The lookup cannot fail, as SongIds has refused unknown ids. The records keep
                    // the order of the ids.
                    var records = ids.Select(i => byId[i]).ToArray();
                    return new UnlockByMapsPlayCount(ids, Integer(rule, NEED_COUNT_MEMBER, id, FIELD), records);
                }

                case nameof(UnlockByUpperRankSpecificMaps):
                {
                    CheckMembers(rule, id, FIELD, [RULE_MEMBER, REFER_IDS_MEMBER, UPPER_RANK_MEMBER, DIFFICULTY_MEMBER]);
                    var ids = SongIds(rule, id, byId);
                    var rankName = Text(rule, UPPER_RANK_MEMBER, id, FIELD);
                    // The name must match exactly, case included. Enum.Parse alone would also take
                    // number texts such as "1" and comma-separated lists.
                    if (!Enum.GetNames<PlayRank>().Contains(rankName))
                    {
                        throw Error(id, $"{FIELD}.{UPPER_RANK_MEMBER}", $"\"{rankName}\" is not a rank ({string.Join(", ", Enum.GetNames<PlayRank>())}).");
                    }

                    // The only member that may be left out; the rule then receives null. Its
                    // presence is tested first because Text treats a missing member as an error.
                    Difficulty? difficulty = null;
                    if (rule.TryGetProperty(DIFFICULTY_MEMBER, out _))
                    {
                        var difficultyName = Text(rule, DIFFICULTY_MEMBER, id, FIELD);
                        if (!Enum.GetNames<Difficulty>().Contains(difficultyName))
                        {
                            throw Error(id, $"{FIELD}.{DIFFICULTY_MEMBER}", $"\"{difficultyName}\" is not a difficulty ({string.Join(", ", Enum.GetNames<Difficulty>())}).");
                        }

                        difficulty = Enum.Parse<Difficulty>(difficultyName);
                    }

                    return new UnlockByUpperRankSpecificMaps(ids, Enum.Parse<PlayRank>(rankName), difficulty);
                }

                default:
                    throw Error(id, $"{FIELD}.{RULE_MEMBER}",
                        $"\"{kind}\" is not a rule ({nameof(UnlockByDefault)}, {nameof(UnlockByAllPlayCount)}, {nameof(UnlockByMapsPlayCount)}, {nameof(UnlockByUpperRankSpecificMaps)}).");
            }
        }

        /// <summary>
        /// Gives the ids in file order, repeats included; an empty list gives an empty array. Each
        /// must belong to a song of the catalogue, listed before or after this one.
        /// </summary>
        private int[] SongIds(JsonElement rule, int id, Dictionary<int, SelectItemData> byId)
        {
            const string FIELD = nameof(SelectItemData.itemUnLockWay) + "." + REFER_IDS_MEMBER;
            var list = Member(rule, REFER_IDS_MEMBER, id, nameof(SelectItemData.itemUnLockWay));
            if (list.ValueKind != JsonValueKind.Array)
            {
                throw Error(id, FIELD, "must be an array of song ids.");
            }

            var ids = new List<int>();
            foreach (var item in list.EnumerateArray())
            {
                // Every earlier item was added, so the count is also the index of this one: in [3,
                // 99] with 99 unknown, the error names "itemUnLockWay.referItemDataIds[1]".
                var at = $"{FIELD}[{ids.Count}]";
                if (item.ValueKind != JsonValueKind.Number || !item.TryGetInt32(out var refer))
                {
                    throw Error(id, at, "must be a song id.");
                }

                if (!byId.ContainsKey(refer))
                {
                    throw Error(id, at, $"song {refer} is not in the catalogue.");
                }

                ids.Add(refer);
            }

            return ids.ToArray();
        }

        /// <summary>
        /// Gives one text per difficulty, or an empty array when the song's content does not read;
        /// that reason is left in the problems for Read. A chart that is missing or unreadable for
        /// another reason ends the load.
        /// </summary>
        private TextAsset[] Charts(JsonElement song, int id)
        {
            const string FIELD = nameof(SelectItemData.itemMaps);
            var list = Member(song, FIELD, id, null);
            // The kind comes first because GetArrayLength throws on anything but an array. The
            // exact length keeps the index below within the array of texts.
            if (list.ValueKind != JsonValueKind.Array || list.GetArrayLength() != MapGradeData.DIFFICULTY_COUNT)
            {
                throw Error(id, FIELD, "must list two chart files, EASY then HARD.");
            }

            var texts = new TextAsset[MapGradeData.DIFFICULTY_COUNT];
            var i = 0;
            foreach (var item in list.EnumerateArray())
            {
                var at = $"{FIELD}[{i}]";
                if (item.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(item.GetString()))
                {
                    throw Error(id, at, "must be the chart's file name.");
                }

                var name = item.GetString()!;
                // Once one chart has hit a content problem the store is not asked for the next,
                // but its name is still checked, so a mistake in the catalogue is reported even
                // for an unplayable song.
                if (!problems.ContainsKey(id))
                {
                    try
                    {
                        texts[i] = new TextAsset(name, this.charts.ReadChart(id, name));
                    }
                    catch (SongContentException error)
                    {
                        // The song's content is at fault, not the catalogue: the song is kept, unplayable, with no charts.
                        problems.TryAdd(id, error.Message);
                    }
                    catch (FileNotFoundException error)
                    {
                        // The store's message loses its final full stop because this sentence adds
                        // one. This catch and the next must stand before the general one, which
                        // would otherwise take both as IOExceptions.
                        throw Error(id, at, $"the chart {name} cannot be found: {error.Message.TrimEnd('.')}.");
                    }
                    catch (DirectoryNotFoundException)
                    {
                        throw Error(id, at, $"the chart {name} does not exist.");
                    }
                    catch (Exception error) when (error is IOException or UnauthorizedAccessException or InvalidDataException)
                    {
                        // InvalidDataException is listed by itself because it is not an
                        // IOException.
                        throw Error(id, at, $"the chart {name} cannot be read ({error.Message}).");
                    }
                }

                i++;
            }

            // When EASY was read and HARD failed, the EASY text is dropped too, so callers never
            // get an array with a hole in it.
            return problems.ContainsKey(id) ? [] : texts;
        }

        /// <summary>
        /// Only the exact text "custom" gives Age.Custom; any other text goes on to Integer and is
        /// refused there as no whole number.
        /// </summary>
        private Age Year(JsonElement song, int id)
        {
            if (Member(song, nameof(SelectItemData.itemAge), id, null) is { ValueKind: JsonValueKind.String } word && word.GetString() == CUSTOM_AGE)
            {
                return Age.Custom;
            }

            var year = Integer(song, nameof(SelectItemData.itemAge), id, null);
            var age = year - FIRST_YEAR;
            // The subtraction turns the year into an index: 2019 gives 0, while 2018 gives -1 and
            // is refused. The cast below relies on Age numbering the years from 0 in order.
            if (age < 0 || age >= MapDataBaseAnalyse.AGE_LENGTH)
            {
                throw Error(id, nameof(SelectItemData.itemAge), $"{year} is not a year of the game ({FIRST_YEAR} to {FIRST_YEAR + MapDataBaseAnalyse.AGE_LENGTH - 1}).");
            }

            return (Age)age;
        }

        /// <summary>
        /// An empty text passes, a JSON null does not. The parent only builds the field's path in
        /// errors and is null for a song's own fields.
        /// </summary>
        private string Text(JsonElement owner, string name, int id, string? parent = null)
        {
            var value = Member(owner, name, id, parent);
            return value.ValueKind == JsonValueKind.String
                ? value.GetString()!
                : throw Error(id, Path2(parent, name), "must be a text.");
        }

        private float Number(JsonElement owner, string name, int id, float min)
        {
            var value = Member(owner, name, id, null);
            // A number too large for a float, such as 1e39, can be read as infinity without
            // failing, hence the test for a finite value.
            if (value.ValueKind != JsonValueKind.Number || !value.TryGetSingle(out var number) || !float.IsFinite(number))
            {
                throw Error(id, name, "must be a number.");
            }

            // The minimum itself is allowed. A positive minimum is worded as "above 0", which fits
            // float.Epsilon, the only one in use; another positive minimum would need its own
            // wording.
            return number >= min ? number : throw Error(id, name, min > 0 ? "must be above 0." : $"must be {min} or more.");
        }

        private int Integer(JsonElement owner, string name, int id, string? parent)
        {
            var value = Member(owner, name, id, parent);
            return value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var number)
                ? number
                : throw Error(id, Path2(parent, name), "must be a whole number.");
        }

        /// <summary>
        /// The length is checked before the loop, so each number can be parsed straight into its
        /// slot. Their size is not limited beyond fitting an int.
        /// </summary>
        private int[] Integers(JsonElement owner, string name, int id, int count)
        {
            var value = Member(owner, name, id, null);
            if (value.ValueKind != JsonValueKind.Array || value.GetArrayLength() != count)
            {
                throw Error(id, name, $"must be an array of {count} whole numbers, EASY then HARD.");
            }

            var numbers = new int[count];
            var i = 0;
            foreach (var item in value.EnumerateArray())
            {
                if (item.ValueKind != JsonValueKind.Number || !item.TryGetInt32(out numbers[i]))
                {
                    throw Error(id, $"{name}[{i}]", "must be a whole number.");
                }

                i++;
            }

            return numbers;
        }

        /// <summary>
        /// The owner must already be known to be an object, as TryGetProperty throws on other
        /// kinds. A member that is present but null is returned, and the caller's check of its kind
        /// refuses it.
        /// </summary>
        private JsonElement Member(JsonElement owner, string name, int? id, string? parent) =>
            owner.TryGetProperty(name, out var value) ? value : throw Error(id, Path2(parent, name), "is missing.");

        /// <summary>
        /// Finds unknown and repeated names, case-sensitively; missing ones are left to Member.
        /// Repeats need this check because the document keeps them and a lookup would quietly take
        /// the last.
        /// </summary>
        private void CheckMembers(JsonElement owner, int? id, string? parent, string[] allowed)
        {
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var member in owner.EnumerateObject())
            {
                if (!allowed.Contains(member.Name))
                {
                    throw Error(id, Path2(parent, member.Name), $"is not a field here (allowed: {string.Join(", ", allowed)}).");
                }

                if (!seen.Add(member.Name))
                {
                    throw Error(id, Path2(parent, member.Name), "is given twice.");
                }
            }
        }

        /// <summary>
        /// Joins the parent and the name for messages: "itemUnLockWay" and "needCount" give
        /// "itemUnLockWay.needCount".
        /// </summary>
        private static string Path2(string? parent, string name) => parent is null ? name : parent + "." + name;

        /// <summary>
        /// Returns the exception instead of throwing it, so callers can write "throw Error(...)"
        /// inside conditional expressions and the compiler knows the path ends there.
        /// </summary>
        private CatalogueException Error(int? id, string? field, string problem) => new(file, id, field, problem);
    }
}
