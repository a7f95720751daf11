using System.Globalization;
using Orvalis.Platform;
using Orvalis.Utils;

namespace Orvalis.AssetBundleManagement;

/// <summary>
/// The game's own sounds, shipped in one bundle beside the songs' (<c>w_sounds</c> on the
/// desktop): the effects of the play and the menus, the hold loop and the menu music. They are
/// a few megabytes of WAV, read and decoded at once when the first scene is built, and kept for
/// the whole run.
/// </summary>
/// <remarks>
/// A sound that is missing or damaged is silence, with one error line that names the file: the
/// game never stops for a sound.
/// </remarks>
public sealed class SoundBank
{
    /// <summary>The bundle's name without the platform prefix.</summary>
    public const string BUNDLE_NAME = "sounds";

    public const string SE_TAP = "se_tap";
    public const string SE_TAPMISS = "se_tapmiss";
    public const string SE_FRICK = "se_frick";
    public const string SE_FRICKMISS = "se_frickmiss";
    public const string SE_HOLDING = "se_holding";
    public const string SE_HOLDFAIL = "se_holdfail";
    public const string SE_HOLDEND = "se_holdend";
    public const string SE_DECIDE = "se_decide";
    public const string SE_GAMESTART = "se_gamestart";
    public const string BGM_TITLE = "bgm_title";
    public const string BGM_SELECTAGE = "bgm_selectage";
    public const string BGM_GRADE = "bgm_grade";

    /// <summary>{0} the file, {1} what is wrong with it.</summary>
    public const string BUNDLE_FAILED_LOG = "The sound file {0} cannot be read, so the game plays without its sounds: {1}";

    /// <summary>{0} the sound, {1} the file, {2} what is wrong with it.</summary>
    public const string SOUND_FAILED_LOG = "The sound \"{0}\" of the sound file {1} cannot be loaded, so it is silent: {2}";

    /// <summary>How long a sound that stands in for a missing one lasts; long enough that a looping source does not spin.</summary>
    public const float SILENCE_SECONDS = 1f;

    /// <summary>The short sounds, played once (the hold loop aside).</summary>
    public static readonly string[] EFFECTS = [SE_TAP, SE_TAPMISS, SE_FRICK, SE_FRICKMISS, SE_HOLDING, SE_HOLDFAIL, SE_HOLDEND, SE_DECIDE, SE_GAMESTART];

    /// <summary>The menu music, each a seamless loop.</summary>
    public static readonly string[] MUSIC = [BGM_TITLE, BGM_SELECTAGE, BGM_GRADE];

    /// <summary>Every sound the bundle holds, effects first.</summary>
    public static readonly string[] ALL = [.. EFFECTS, .. MUSIC];

    private static readonly Dictionary<string, SoundBank> loaded = new(StringComparer.Ordinal);

    private readonly Dictionary<string, AudioClip> clips;

    private SoundBank(Dictionary<string, AudioClip> clips)
    {
        this.clips = clips;
    }

    /// <summary>The sound of that name; silence for a name the bank does not hold.</summary>
    public AudioClip this[string name] => clips.TryGetValue(name, out var clip) ? clip : AudioClip.Silence(name, SILENCE_SECONDS);

    /// <summary>The packaged sound bundle of the running platform.</summary>
    public static string ShippedPath => GamePath.bundleDirPath + "/" + GamePath.GetFileNameThisPlatform(BUNDLE_NAME, Application.Platform);

    /// <summary>
    /// The bank of the packaged sound bundle, read the first time it is asked for (every scene
    /// brings its audio manager along, only the first one stays) and kept for the run.
    /// </summary>
    public static SoundBank Shipped()
    {
        var path = ShippedPath;
        lock (loaded)
        {
            if (!loaded.TryGetValue(path, out var bank))
            {
                bank = Load(path);
                loaded.Add(path, bank);
            }

            return bank;
        }
    }

    /// <summary>Reads every sound of the bundle file at <paramref name="path"/>; what cannot be read is silence, logged.</summary>
    public static SoundBank Load(string path)
    {
        var clips = new Dictionary<string, AudioClip>(StringComparer.Ordinal);
        BundleFile file;
        try
        {
            file = BundleFile.Open(path);
        }
        catch (Exception error) when (error is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            Debug.LogError(string.Format(CultureInfo.InvariantCulture, BUNDLE_FAILED_LOG, path, error.Message));
            return Silent(clips);
        }

        using (file)
        {
            foreach (var name in ALL)
            {
                try
                {
                    var payload = file.ReadPayload(name) ?? throw new InvalidDataException("the file holds no such sound");
                    clips.Add(name, AudioDecoder.Decode(name, payload));
                }
                catch (Exception error) when (error is InvalidDataException or IOException or AudioDecodeException)
                {
                    Debug.LogError(string.Format(CultureInfo.InvariantCulture, SOUND_FAILED_LOG, name, path, error.Message));
                }
            }
        }

        return Silent(clips);
    }

    private static SoundBank Silent(Dictionary<string, AudioClip> clips)
    {
        foreach (var name in ALL)
        {
            clips.TryAdd(name, AudioClip.Silence(name, SILENCE_SECONDS));
        }

        return new SoundBank(clips);
    }
}
