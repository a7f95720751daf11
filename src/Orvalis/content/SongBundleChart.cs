namespace Orvalis.AssetBundleManagement;

/// <summary>A chart going into a song's music bundle: its asset name (as the catalogue names it), its entry in the bundle, its text.</summary>
public sealed record SongBundleChart(string Name, string Entry, string Text);
