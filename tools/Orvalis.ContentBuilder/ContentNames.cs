using Orvalis.AssetBundleManagement;
using Orvalis.Data;
using Orvalis.Utils;

namespace Orvalis.ContentBuilder;

/// <summary>The names of the built content, as the game looks them up.</summary>
public static class ContentNames
{
    public const string CATALOGUE_FILE = SongCatalogue.FILE_NAME;
    public const string SONGS_FOLDER = "songs";
    public const string BUNDLE_FOLDER = GamePath.BUNDLE_FOLDER_NAME;
    public const string ONSETS_FOLDER = "onsets";
    public const string VERSION_DICTIONARY = GamePath.abdict;
    public const string MUSIC_ASSET = GamePath.musicAssetName;
    public const string IMAGE_ASSET = GamePath.imageAssetName;
    public const string JACKET_FILE = SongBundles.JACKET_FILE;

    /// <summary>The folder of the menu music's recipes, one per piece, named after its sound ("bgm_title.json").</summary>
    public const string SOUNDS_FOLDER = "sounds";
    public const string SOUND_BUNDLE = SoundBank.BUNDLE_NAME;

    public const string WINDOWS_PREFIX = GamePath.windowsNamePart;
    public const string ANDROID_PREFIX = GamePath.androidNamePart;
    public const string IOS_PREFIX = GamePath.iosNamePart;

    /// <summary>Every bundle is version 1 as built; the content server's later versions are downloads.</summary>
    public const int BUILT_VERSION = 1;

    /// <summary>The desktop's set first, so a build for every platform lists it as a desktop build does.</summary>
    public static readonly string[] ALL_PREFIXES = [WINDOWS_PREFIX, ANDROID_PREFIX, IOS_PREFIX];

    /// <summary>The music a song folder may hold, exactly one of them: audio files, or a recipe for the synthesizer.</summary>
    public static readonly string[] MUSIC_FILES = ["music.ogg", "music.mp3", "music.wav", MusicRecipe.FILE_NAME];

    public static string MusicAsset(int id) => GamePath.GetAssetName<Orvalis.AssetBundleManagement.MusicAsset>(id)!;

    public static string ImageAsset(int id) => GamePath.GetAssetName<Orvalis.AssetBundleManagement.ImageAsset>(id)!;

    public static string OnsetsFile(int id) => MusicAsset(id) + ".json";

    /// <summary>The recipe of a piece of menu music, relative to the sounds folder.</summary>
    public static string SoundRecipe(string sound) => sound + ".json";

    /// <summary>True for a name the builder writes into the bundle folder ("w_musicid12", "i_imageid3", "a_sounds").</summary>
    public static bool IsBundleName(string name)
    {
        foreach (var prefix in ALL_PREFIXES)
        {
            if (name == prefix + SOUND_BUNDLE)
            {
                return true;
            }

            foreach (var word in new[] { MUSIC_ASSET, IMAGE_ASSET })
            {
                var head = prefix + word;
                if (name.Length > head.Length && name.StartsWith(head, StringComparison.Ordinal) && name[head.Length..].All(char.IsAsciiDigit))
                {
                    return true;
                }
            }
        }

        return false;
    }
}
