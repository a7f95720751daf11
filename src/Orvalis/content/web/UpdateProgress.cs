namespace Orvalis.AssetBundleManagement.Web;

/// <summary>How far an update is: bundles finished (saved or failed) of those it fetches, and bytes received of those the server announced so far.</summary>
public readonly record struct UpdateProgress(int BundlesDone, int BundlesTotal, long BytesDone, long BytesTotal);
