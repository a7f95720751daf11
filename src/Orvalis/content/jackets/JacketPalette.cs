namespace Orvalis.AssetBundleManagement;

/// <summary>A jacket's four colours: the ground from dark to light, an accent and a near-white for lines.</summary>
internal readonly record struct JacketPalette(JacketColour Dark, JacketColour Light, JacketColour Accent, JacketColour Line);
