using Orvalis.Platform;

namespace Orvalis.InGame;

/// <summary>
/// What a play asks of the sound: its one-shot sounds, the hold loop, and the song's music it is
/// timed by. The run's sound owner answers in the game; a test hands over a fake.
/// </summary>
public interface IPlayAudio
{
    /// <summary>The music position in seconds.</summary>
    float BGMtime { get; }

    /// <summary>The music is playing (not paused, stopped or ended).</summary>
    bool IsBGMPlaying { get; }

    /// <summary>The music on the music source; none when there is nothing to play.</summary>
    AudioClip? BGMClip { get; }

    /// <summary>How fast the music plays, its pitch kept: 1 as recorded, less to practise slower.</summary>
    double BGMRate { get; set; }

    /// <summary>Starts the music once through, as the lead-in ends.</summary>
    void PlayBGMnoloop();

    void TryPouseBGM();

    void TryUnpouseBGM();

    void SwitchPouseUnpouseBGM();

    void PlusBGMtime(float plus);

    void Shot(PlaySE se);

    void PlayHold();

    void StopHold();
}
