using Orvalis.Platform;

namespace Orvalis.InGame;

/// <summary>
/// The play's sound, with its effects held back while <see cref="IsSilent"/>: a stretch of a replay
/// run through in one go is judged as it was played, and none of its taps and holds is heard.
/// </summary>
public sealed class SilenceablePlayAudio(IPlayAudio audio) : IPlayAudio
{
    public bool IsSilent { get; set; }

    public float BGMtime => audio.BGMtime;

    public bool IsBGMPlaying => audio.IsBGMPlaying;

    public AudioClip? BGMClip => audio.BGMClip;

    public double BGMRate
    {
        get => audio.BGMRate;
        set => audio.BGMRate = value;
    }

    public void PlayBGMnoloop() => audio.PlayBGMnoloop();

    public void TryPouseBGM() => audio.TryPouseBGM();

    public void TryUnpouseBGM() => audio.TryUnpouseBGM();

    public void SwitchPouseUnpouseBGM() => audio.SwitchPouseUnpouseBGM();

    public void PlusBGMtime(float plus) => audio.PlusBGMtime(plus);

    public void Shot(PlaySE se)
    {
        if (!IsSilent)
        {
            audio.Shot(se);
        }
    }

    public void PlayHold()
    {
        if (!IsSilent)
        {
            audio.PlayHold();
        }
    }

    public void StopHold()
    {
        if (!IsSilent)
        {
            audio.StopHold();
        }
    }
}
