namespace Orvalis.Platform;

/// <summary>
/// The game's mixer: "Master" over "BGM" (music) and "SE" (effects), each with an exposed
/// volume parameter of the same name in decibels (0 is unity, −80 silence).
/// </summary>
public sealed class AudioMixer
{
    public const string MASTER_GROUP = "Master";
    public const string MUSIC_GROUP = "BGM";
    public const string EFFECTS_GROUP = "SE";

    private readonly object gate;

    internal AudioMixer(object gate)
    {
        this.gate = gate;
        Master = new AudioMixerGroup(MASTER_GROUP, null);
        Music = new AudioMixerGroup(MUSIC_GROUP, Master);
        Effects = new AudioMixerGroup(EFFECTS_GROUP, Master);
    }

    public AudioMixerGroup Master { get; }

    public AudioMixerGroup Music { get; }

    public AudioMixerGroup Effects { get; }

    public AudioMixerGroup? FindGroup(string name) => name switch
    {
        MASTER_GROUP => Master,
        MUSIC_GROUP => Music,
        EFFECTS_GROUP => Effects,
        _ => null,
    };

    /// <summary>Sets an exposed parameter; false when there is none of that name.</summary>
    public bool SetFloat(string name, float decibels)
    {
        if (FindGroup(name) is not { } group || float.IsNaN(decibels))
        {
            return false;
        }

        lock (gate)
        {
            group.VolumeDb = decibels;
        }

        return true;
    }

    public bool GetFloat(string name, out float decibels)
    {
        if (FindGroup(name) is not { } group)
        {
            decibels = 0f;
            return false;
        }

        decibels = group.VolumeDb;
        return true;
    }
}
