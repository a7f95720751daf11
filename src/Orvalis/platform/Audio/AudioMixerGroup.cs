namespace Orvalis.Platform;

/// <summary>A volume group; its gain multiplies its parent's.</summary>
public sealed class AudioMixerGroup
{
    /// <summary>At or below this the group is silent.</summary>
    public const float SILENCE_DB = -80f;

    internal AudioMixerGroup(string name, AudioMixerGroup? parent)
    {
        Name = name;
        Parent = parent;
    }

    public string Name { get; }

    public AudioMixerGroup? Parent { get; }

    public float VolumeDb { get; internal set; }

    /// <summary>Linear gain of this group and its parents.</summary>
    public float EffectiveGain => DbToGain(VolumeDb) * (Parent?.EffectiveGain ?? 1f);

    public static float DbToGain(float db) => db <= SILENCE_DB ? 0f : MathF.Pow(10f, db / 20f);
}
