using Orvalis.Data;
using Orvalis.Platform;

namespace Orvalis.InGame;

/// <summary>A catalogue song as the analyzer reads it; the play knows charts, not the catalogue.</summary>
public static class SongChartSource
{
    extension(ChartSource)
    {
        /// <summary>A song of the catalogue; its music comes from <paramref name="loadMusic"/> (the content loader).</summary>
        public static ChartSource FromSong(SelectItemData song, Func<CancellationToken, Task<AudioClip?>>? loadMusic = null) =>
            new(song.itemBPM, song.itemOffset, song.itemMaps.Select(map => map.Text).ToArray(), loadMusic);
    }
}
