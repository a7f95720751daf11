/*
 * Euclid's remainder loop gives the divisor that the multiple is divided by; a zero operand
 * returns early, avoiding division by zero.
 */
namespace Orvalis.Utils;

public static class MathUtils
{
    public static int GetGCD(int a, int b)
    {
        while (b != 0)
        {
            (a, b) = (b, a % b);
        }

        return a;
    }

    public static int GetLCM(int a, int b)
    {
        if (a == 0 || b == 0)
        {
            return 0;
        }

        return Math.Abs(unchecked(a * b)) / GetGCD(a, b);
    }
}
