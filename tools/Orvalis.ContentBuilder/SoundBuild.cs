using Orvalis.AssetBundleManagement;
using Orvalis.Platform;

namespace Orvalis.ContentBuilder;

/// <summary>
/// The game's own sounds on their way into the sound bundle: the effects, synthesized by the
/// builder, and the menu music, rendered from the recipes of the sounds folder. One bundle per
/// platform holds them all, as 16-bit WAV (effects mono, music stereo).
/// </summary>
internal sealed class SoundBuild
{
    /// <summary>The bundle's entries are the game's, not a song's.</summary>
    private const int NO_SONG = 0;

    private readonly string output;
    private readonly IReadOnlyList<string> prefixes;
    private readonly string folder;
    private readonly Dictionary<string, Arrangement> music = new(StringComparer.Ordinal);

    public SoundBuild(string source, string output, IReadOnlyList<string> prefixes)
    {
        this.output = output;
        this.prefixes = prefixes;
        folder = Path.Combine(source, ContentNames.SOUNDS_FOLDER);
    }

    public bool Stale { get; private set; }

    public IEnumerable<string> Bundles => prefixes.Select(p => p + ContentNames.SOUND_BUNDLE);

    private IEnumerable<string> Outputs => Bundles.Select(name => Path.Combine(ContentNames.BUNDLE_FOLDER, name));

    private static string Shown(string file) => $"{ContentNames.SOUNDS_FOLDER}: {file}";

    /// <summary>Decides whether the sound bundles are out of date and, when they are, checks the recipes.</summary>
    public void Check(DateTime toolTime, List<string> errors, List<string> warnings)
    {
        var recipes = SoundBank.MUSIC.Select(ContentNames.SoundRecipe).ToArray();
        if (!Directory.Exists(folder))
        {
            errors.Add($"{ContentNames.SOUNDS_FOLDER}: the folder does not exist; it holds the menu music's recipes ({string.Join(", ", recipes)})");
            return;
        }

        foreach (var file in Directory.GetFiles(folder).Select(Path.GetFileName).Order(StringComparer.Ordinal))
        {
            if (!recipes.Contains(file))
            {
                warnings.Add($"{Shown(file!)}: not a sound of the game ({string.Join(", ", recipes)}); it is left out");
            }
        }

        var missing = recipes.Where(file => !File.Exists(Path.Combine(folder, file))).ToArray();
        foreach (var file in missing)
        {
            errors.Add($"{Shown(file)}: is missing: a recipe for the synthesizer, as a song's music.json, with \"loop\": true");
        }

        if (missing.Length > 0)
        {
            return;
        }

        // The effects are made by the builder itself, so its time stands for theirs.
        var newest = recipes.Select(file => File.GetLastWriteTimeUtc(Path.Combine(folder, file)))
            .Append(toolTime).Append(Directory.GetLastWriteTimeUtc(folder)).Max();
        Stale = Outputs.Any(o => Path.Combine(output, o) is var path && (!File.Exists(path) || File.GetLastWriteTimeUtc(path) < newest));
        if (!Stale)
        {
            return;
        }

        foreach (var sound in SoundBank.MUSIC)
        {
            var file = ContentNames.SoundRecipe(sound);
            try
            {
                var recipe = MusicRecipe.Parse(File.ReadAllBytes(Path.Combine(folder, file)));
                if (!recipe.Loop)
                {
                    errors.Add($"{Shown(file)}: $.loop: menu music plays round and round, so its recipe needs \"loop\": true");
                    continue;
                }

                music.Add(sound, Arrangement.Of(recipe));
            }
            catch (RecipeException error)
            {
                errors.Add($"{Shown(file)}: {error.Message}");
            }
            catch (Exception error) when (error is IOException or UnauthorizedAccessException)
            {
                errors.Add($"{Shown(file)}: cannot be read ({error.Message})");
            }
        }
    }

    /// <summary>Renders every sound when the bundles are out of date and hands each bundle to <paramref name="emit"/>.</summary>
    public void Build(Action<string, byte[]> emit, BuildReport report)
    {
        if (!Stale)
        {
            report.UpToDate.AddRange(Outputs.Select(SongBuild.Slashes));
            return;
        }

        var payloads = new byte[SoundBank.ALL.Length][];

        // The pieces of music take most of the time and do not depend on each other.
        Parallel.For(0, SoundBank.ALL.Length, i =>
        {
            var name = SoundBank.ALL[i];
            payloads[i] = music.TryGetValue(name, out var arrangement)
                ? Synthesizer.Render(arrangement).Wav
                : WavEncoder.Pcm16(SoundEffects.Render(name), 1, SoundEffects.RATE);
        });

        var items = SoundBank.ALL.Select((name, i) => new BundleWriter.Item(name, BundleAssetKind.Music, name + ".wav", NO_SONG, payloads[i])).ToList();
        var bundle = BundleWriter.Write(items);
        foreach (var path in Outputs)
        {
            emit(path, bundle);
        }
    }
}
