namespace Orvalis.InGame;

/// <summary>
/// The guide frame: the judge frame's journey, <see cref="NotesModel.APPEAR_AHEAD"/> seconds
/// ahead on the drawn clock, so it stands where notes are just appearing.
/// </summary>
public sealed class GuideFrame : MeasureFrame
{
    public void GuideStart(FumenData fumen, GameAudioTimer audioTimer) => Place(fumen, audioTimer);

    public void GuideUpdate()
    {
        if (audioTimer is not null)
        {
            Show(audioTimer.VisualTime + NotesModel.APPEAR_AHEAD);
        }
    }
}
