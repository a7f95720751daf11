using Orvalis.Platform;

namespace Orvalis.InGame;

/// <summary>
/// The one clock of a play. Through the lead-in it runs on the frame clock; from the frame
/// the music starts it is the music's playback position, so notes stay with what the player
/// hears; the player's timing offset is added last.
/// </summary>
public sealed class GameAudioTimer
{
    public float gosa;
    public float tm1;
    public float c_time;
    public float gosaTime;
    public float tm1_real;
    public bool isBGMStart;
    public bool isOpenMenu;

    /// <summary>The clock of a play with the timing offset of the current settings.</summary>
    public GameAudioTimer(FumenData fumen)
        : this(fumen, CurrentSettings.Value.gosaOffset)
    {
    }

    /// <param name="gosaOffsetMilliseconds">The player's timing offset setting.</param>
    public GameAudioTimer(FumenData fumen, float gosaOffsetMilliseconds)
    {
        isBGMStart = false;
        isOpenMenu = false;
        var firstBpm = fumen.MeasureCount > 0 ? fumen.MeasureBPMs[0] : 0f;
        tm1 = FumenAnalyzer.LeadInStart(firstBpm, fumen.Offset);
        gosa = gosaOffsetMilliseconds * 0.001f;
    }

    public float AudioOffsettedTime => gosaTime;

    public void MusicGameStart()
    {
        tm1_real = Time.Now;
        c_time = tm1;
    }

    public void MusicStart()
    {
        isBGMStart = true;
        AudioManager.Instance.PlayBGMnoloop();
    }

    public void MusicUpdate()
    {
        if (Application.IsDevelopmentMode)
        {
            DevelopmentKeys();
        }

        if (isOpenMenu)
        {
            return;
        }

        if (c_time < 0f)
        {
            c_time = (tm1 - tm1_real) + Time.Now;
            if (c_time >= 0f)
            {
                MusicStart();
            }
        }

        if (c_time >= 0f)
        {
            c_time = AudioManager.Instance.BGMtime;
        }

        gosaTime = c_time + gosa;
    }

    private static void DevelopmentKeys()
    {
        var audio = AudioManager.Instance;
        if (Input.GetKeyUp(KeyCode.RightArrow))
        {
            audio.PlusBGMtime(2f);
        }
        else if (Input.GetKeyUp(KeyCode.LeftArrow))
        {
            audio.PlusBGMtime(-2f);
        }
        else if (Input.GetKeyUp(KeyCode.UpArrow))
        {
            audio.PlusBGMtime(10f);
        }
        else if (Input.GetKeyUp(KeyCode.DownArrow))
        {
            audio.PlusBGMtime(-10f);
        }

        if (Input.GetKeyDown(KeyCode.Space))
        {
            audio.SwitchPouseUnpouseBGM();
        }
    }
}
