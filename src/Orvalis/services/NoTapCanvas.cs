using Orvalis.Platform;

namespace Orvalis.Utils;

/// <summary>
/// Blocks every touch for a short time by showing a full-screen panel, so a second tap cannot
/// start a second transition while the first is under way.
/// </summary>
public sealed class NoTapCanvas : Singleton<NoTapCanvas>
{
    /// <summary>Written when a block ends and touches reach the scene again.</summary>
    public const string LIFTED_LOG = "Touches let through again";

    public GameObject noTapPanel = null!;

    // Holds taken by work of no fixed length (a content update); touches stay blocked while any is.
    private int holds;

    public void NoTapSeconds(float s) => NoTapSecondsCo(s, DestroyCancellationToken).Forget();

    public void NoTapHalfSeconds() => NoTapSeconds(0.5f);

    public void NoTap1Second() => NoTapSeconds(1f);

    /// <summary>Each call waits on its own; the first wait to end unblocks, whatever else still runs, unless a hold is taken.</summary>
    public async Task NoTapSecondsCo(float s, CancellationToken ct)
    {
        noTapPanel.SetActive(true);
        await Frame.Delay((int)(s * 1000f), ct);
        if (holds == 0)
        {
            Lift();
        }
    }

    /// <summary>Blocks every touch until as many <see cref="Release"/>s as holds have come.</summary>
    public void Hold()
    {
        holds++;
        noTapPanel.SetActive(true);
    }

    public void Release()
    {
        holds = Math.Max(0, holds - 1);
        if (holds == 0)
        {
            Lift();
        }
    }

    private void Lift()
    {
        if (noTapPanel.ActiveSelf)
        {
            noTapPanel.SetActive(false);
            Debug.Log(LIFTED_LOG);
        }
    }

    protected override void Awake()
    {
        base.Awake();
        noTapPanel.SetActive(false);
    }
}
