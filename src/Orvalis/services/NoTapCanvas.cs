using Orvalis.Platform;

namespace Orvalis.Utils;

/// <summary>
/// Blocks every touch for a short time by showing a full-screen panel, so a second tap cannot
/// start a second transition while the first is under way.
/// </summary>
public sealed class NoTapCanvas : Singleton<NoTapCanvas>
{
    public GameObject noTapPanel = null!;

    public void NoTapSeconds(float s) => NoTapSecondsCo(s, DestroyCancellationToken).Forget();

    public void NoTapHalfSeconds() => NoTapSeconds(0.5f);

    public void NoTap1Second() => NoTapSeconds(1f);

    /// <summary>Each call waits on its own; the first wait to end unblocks, whatever else still runs.</summary>
    public async Task NoTapSecondsCo(float s, CancellationToken ct)
    {
        noTapPanel.SetActive(true);
        await Frame.Delay((int)(s * 1000f), ct);
        noTapPanel.SetActive(false);
    }

    protected override void Awake()
    {
        base.Awake();
        noTapPanel.SetActive(false);
    }
}
