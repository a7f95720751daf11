/*
 * Clicks the credit panel's open and close buttons on the rig's title canvas, then checks the
 * panel's visibility, the tap sounds and the log line that each click leaves.
 */
using Orvalis.Platform;
using Orvalis.Title;

namespace Orvalis.Tests.Title;

public sealed class CreditPanelManagerTests
{
    [Fact]
    public void TheCreditButtonOpensThePanelAndItsCloseButtonHidesItEachWithALogLineAndATap()
    {
        using var rig = new TitleExtrasRig();
        var credits = rig.Credits;
        var hiddenAtStart = !credits.creditPanel.ActiveSelf;

        credits.creditButton.Click();
        var opened = credits.creditPanel.ActiveSelf;
        // Read between the two clicks, because the final total of 2 could not show that each click
        // sounded once.
        var tapsOnOpen = rig.Taps;
        credits.closeCreditButton.Click();

        Assert.True(hiddenAtStart);
        Assert.True(opened);
        Assert.False(credits.creditPanel.ActiveSelf);
        Assert.Equal(1, tapsOnOpen);
        Assert.Equal(2, rig.Taps);
        Assert.Equal(
            ["Credit", "Credit Close"],
            rig.Log.Messages(LogLevel.Info).Where(m => m.StartsWith("Credit", StringComparison.Ordinal)));
    }
}
