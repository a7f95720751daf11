/*
 * Selects which drag coordinate and which arrow-key pair move a Scroller.
 */
namespace Orvalis.Platform;

public enum ScrollAxis
{
    Horizontal,
    Vertical,
}
