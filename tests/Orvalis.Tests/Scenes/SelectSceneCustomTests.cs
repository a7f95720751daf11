/*
 * Checks the custom row of the year panel in both of its conditions, empty and with one imported
 * song. The empty case confirms the row and expects a hint in place of a change of level. The
 * other imports a generated sound file before the scene's controller starts, then follows that
 * song by its id from the row's count through the carousel to the game scene.
 */
using Orvalis.CustomSongs;
using Orvalis.Data;
using Orvalis.InGame;
using Orvalis.Platform;
using Orvalis.Select;
using Orvalis.Tests.CustomSongs;

namespace Orvalis.Tests.Scenes;

/// <summary>The player's own songs on the year panel: their row after the years, and their carousel.</summary>
public sealed class SelectSceneCustomTests
{
    private const int CUSTOM = MapDataBaseAnalyse.CUSTOM_ROW;

    [Fact]
    public void WithoutSongsOfTheirOwnTheRowSaysHowToBringOneAndDoesNotOpen()
    {
        using var rig = new SelectSceneRig();
        rig.Test.StepSeconds(1);
        var select = rig.Select;
        Assert.False(select.noCustomSongsHint.ActiveSelf);

        select.OnClickAgeButton(CUSTOM);
        select.OnClickCommonSelectButton();
        // Leaves time for a late change of level to show before the state is checked.
        rig.Test.StepSeconds(1);

        Assert.Equal(SelectManagement.CUSTOM_ROW_JP, select.ageGradeLabelText.Text);
        Assert.True(select.noCustomSongsHint.ActiveSelf);
        Assert.Equal(SelectState.Age, rig.State);
        Assert.Empty(rig.Log.Messages(LogLevel.Error));
    }

    [Fact]
    public void AnImportedSongIsInTheRowsCarouselWithItsJacketAndPlays()
    {
        CustomSong? song = null;
        var music = Path.Combine(Path.GetTempPath(), $"orvalis-own-{Guid.NewGuid():N}.wav");
        File.WriteAllBytes(music, CustomSongKit.Wav(20));
        try
        {
            // The callback runs with the save folder in place and before the controller's first
            // frame, so the controller starts on the reloaded catalogue.
            using var rig = new SelectSceneRig(() =>
            {
                song = new CustomSongService(CustomSongStore.Player, new GridSongAnalyser()).Import(music, "わたしの曲", "My Song", null, CancellationToken.None);
                MapDataBase.Instance.ReloadGameCatalogue();
            });
            rig.Test.StepSeconds(1);
            Assert.Equal("1 / 1", rig.Select.ageButtonRatioTexts[CUSTOM].Text);

            rig.ToSongs(CUSTOM).UntilPreview();
            // Cells come nearest the centre first, and ToSongs has waited for the carousel to
            // rest, so the first is the selected song's.
            var centre = rig.ShownCells()[0];
            Assert.Equal(song!.Id, rig.Select.itemViewer.selectItems[rig.Carousel._selectedIndex].itemId);
            Assert.Equal("わたしの曲", centre._txtName.Text);
            Assert.False(centre._lockImage.ActiveSelf);
            rig.Until(() => !ReferenceEquals(centre._image.Texture, Orvalis.AssetBundleManagement.ImageABStocker.Instance.loadingSprite), "the jacket did not load");

            rig.Select.OnClickCommonSelectButton();
            rig.UntilState(SelectState.Difficult).UntilTouchable();
            rig.Select.OnClickCommonSelectButton();
            rig.Until(() => SceneManager.ActiveSceneName == Orvalis.Constant.SceneName.GAME, "the play did not start");
            Assert.Equal(song.Id, MapAgent.Instance.mapData!.itemId);
        }
        finally
        {
            // The rig is declared inside the try block, so it is disposed before the file is
            // deleted.
            File.Delete(music);
        }
    }
}
