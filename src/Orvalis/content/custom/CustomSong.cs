namespace Orvalis.CustomSongs;

/// <summary>A custom song as its service hands it back: its id, its titles and its beat.</summary>
public sealed record CustomSong(int Id, string Name, string NameEN, CustomSongBeat Beat);
