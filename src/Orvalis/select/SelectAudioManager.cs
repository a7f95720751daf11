using Orvalis.Platform;

namespace Orvalis.Select;

/// <summary>
/// The selection scene's own sources and clips, for controls of the scene that sound by
/// themselves. The selection flow plays all of its sound through the run's audio manager.
/// </summary>
public sealed class SelectAudioManager : Component
{
    public const string PLAY_LOG = "SelectAudioから再生";

    public AudioSource BGMso = null!;
    public AudioSource SEso = null!;
    public AudioClip? BGM_selectAge;
    public AudioClip? BGM_scroll;
    public AudioClip? SE_tap;
    public AudioClip? SE_select;

    public void ShotSE(AudioClip? ac) => SEso.PlayOneShot(ac);

    public void PlayBGM(AudioClip ac, float demoStart)
    {
        Debug.Log(PLAY_LOG);
        BGMso.Clip = ac;
        BGMso.Position = demoStart;
        BGMso.Play();
    }
}
