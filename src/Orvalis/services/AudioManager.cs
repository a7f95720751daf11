using Orvalis.AssetBundleManagement;
using Orvalis.InGame;
using Orvalis.Platform;
using Orvalis.Utils;

/// <summary>
/// The run's one owner of sound: the music source, the one-shot effects source, the hold
/// loop, the clips the scenes use and the mixer the settings adjust. The game clock reads the
/// music position through it, and pause and resume go through it so the music goes on
/// exactly where it stopped.
/// </summary>
public sealed class AudioManager : Singleton<AudioManager>, IPlayAudio, IMusicStack
{
    public const string RESUME_LOG = "ポーズ解除";

    public AudioMixer audioMixer = null!;

    public AudioClip? BGM_game;
    public AudioClip? SE_tap;
    public AudioClip? SE_tapmiss;
    public AudioClip? SE_frick;
    public AudioClip? SE_frickmiss;
    public AudioClip? SE_holding;
    public AudioClip? SE_holdfail;
    public AudioClip? SE_holdend;
    public AudioClip? BGM_selectAge;
    public AudioClip? BGM_scroll;
    public AudioClip? BGM_grade;
    public AudioClip? SE_decide;
    public AudioClip? SE_gameStart;

    public AudioSource BGMso = null!;
    public AudioSource SEMAINso = null!;
    public AudioSource SEHOLDso = null!;

    public float pouseTime;
    public bool isMusicLoading;
    public bool isMusicStacking;
    public int musicStackId = -1;
    public int musicUsingId = -1;

    bool IMusicStack.IsMusicLoading { get => isMusicLoading; set => isMusicLoading = value; }

    bool IMusicStack.IsMusicStacking { get => isMusicStacking; set => isMusicStacking = value; }

    int IMusicStack.MusicStackId { get => musicStackId; set => musicStackId = value; }

    int IMusicStack.MusicUsingId { get => musicUsingId; set => musicUsingId = value; }

    /// <summary>The music position in seconds.</summary>
    public float BGMtime => BGMso.Position;

    public bool IsBGMPlaying => BGMso.IsPlaying;

    public AudioClip? BGMClip => BGMso.Clip;

    /// <summary>The music source's rate; looping music (the menus') plays as recorded whatever it is.</summary>
    public double BGMRate
    {
        get => BGMso.Rate;
        set => BGMso.Rate = value;
    }

    /// <summary>
    /// Puts a song's music on the music source, rewound, and the hold sound on the hold source; plays
    /// nothing. The selection's preview, which the song's music replaces there, is given back.
    /// </summary>
    public void AudioStart(AudioClip bgm)
    {
        ReleasePreview().Forget();
        BGM_game = bgm;
        BGMso.Clip = bgm;
        BGMso.Position = 0f;
        SEHOLDso.Clip = SE_holding;
    }

    /// <summary>
    /// Lets go of the play's music once the play is left: off the music source if it is still there,
    /// and no longer held here, so that it goes with the reference on its bundle given back.
    /// </summary>
    public void ReleaseGameMusic()
    {
        if (BGM_game is { } music && ReferenceEquals(BGMso.Clip, music))
        {
            BGMso.Clip = null;
        }

        BGM_game = null;
    }

    /// <summary>
    /// Gives back the selection's preview music, off the music source: a play decodes its song's
    /// music for itself, and a song of the player's own is rebuilt only once the bundle cache
    /// holds nothing of it. The selection loads the preview again when it needs it. A preview
    /// still loading is left to its change, which owns the flags until it ends.
    /// </summary>
    public Task ReleasePreview()
    {
        if (isMusicLoading || musicUsingId < 0)
        {
            return Task.CompletedTask;
        }

        if (BGM_scroll is { } preview && ReferenceEquals(BGMso.Clip, preview))
        {
            BGMso.Clip = null;
        }

        var release = ABAssetLoder.ReleaseMusic(musicUsingId, CancellationToken.None);
        musicUsingId = -1;
        BGM_scroll = null;
        return release;
    }

    public void PlusBGMtime(float plus) => BGMso.Position = BGMso.Position + plus;

    public void SwitchPouseUnpouseBGM()
    {
        if (BGMso.IsPlaying)
        {
            TryPouseBGM();
        }
        else
        {
            TryUnpouseBGM();
        }
    }

    public void TryPouseBGM()
    {
        if (!BGMso.IsPlaying)
        {
            return;
        }

        pouseTime = BGMso.Position;
        BGMso.Pause();
    }

    public void TryUnpouseBGM()
    {
        if (BGMso.IsPlaying)
        {
            return;
        }

        Debug.Log(RESUME_LOG);
        BGMso.Position = pouseTime;
        BGMso.Play();
    }

    public void ShotSE(AudioClip? ac) => SEMAINso.PlayOneShot(ac);

    /// <summary>A play's sound by its part in the play.</summary>
    public void Shot(PlaySE se) => ShotSE(se switch
    {
        PlaySE.Tap => SE_tap,
        PlaySE.TapMiss => SE_tapmiss,
        PlaySE.Flick => SE_frick,
        PlaySE.FlickMiss => SE_frickmiss,
        PlaySE.HoldEnd => SE_holdend,
        _ => SE_holdfail,
    });

    /// <summary>The tap sound once: the answer of every menu button.</summary>
    public void ShotTap() => ShotSE(SE_tap);

    public void PlayHold()
    {
        SEHOLDso.Position = 0f;
        SEHOLDso.Play();
    }

    public void StopHold()
    {
        SEHOLDso.Stop();
        SEHOLDso.Position = 0f;
    }

    public void PlayBGM() => BGMso.Play();

    public void StopBGM() => BGMso.Stop();

    public void PlayBGMnoloop()
    {
        BGMso.Loop = false;
        BGMso.Play();
    }

    public void PlayBGMOnSelect(AudioClip clip, float demoStart)
    {
        BGMso.Loop = true;
        BGMso.Clip = clip;
        BGMso.Position = demoStart;
        BGMso.Play();
    }

    /// <summary>
    /// Fades the music out; at the end the source is stopped, rewound and back at full volume,
    /// whatever it plays by then.
    /// </summary>
    public void FadeOutBGM(float duration)
    {
        Tween.To(() => BGMso.Volume, v => BGMso.Volume = v, 0f, duration, () =>
        {
            BGMso.Stop();
            BGMso.Position = 0f;
            BGMso.Volume = 1f;
        });
    }

    /// <summary>One of the effect clips at random; never the missed flick or the hold loop.</summary>
    public AudioClip? ShotRandomSE() => Rand.Range(0, 7) switch
    {
        0 => SE_tap,
        1 => SE_tapmiss,
        2 => SE_frick,
        3 => SE_holdfail,
        4 => SE_holdend,
        5 => SE_decide,
        _ => SE_gameStart,
    };
}
