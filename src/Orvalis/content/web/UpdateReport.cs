namespace Orvalis.AssetBundleManagement.Web;

/// <summary>How an update ended.</summary>
/// <param name="ServerReached">The server answered the request for its version dictionary.</param>
/// <param name="Downloaded">Bundles fetched and saved.</param>
/// <param name="Failed">Bundles the server listed as newer that could not be fetched.</param>
/// <param name="Refused">Entries of the server's dictionary left alone because their name or version cannot name a file.</param>
public sealed record UpdateReport(bool ServerReached, int Downloaded, int Failed, int Refused);
