using System.Globalization;
using System.Numerics;

namespace Qel.AOT.Tests;

/// <summary>Moves values between <see cref="BigInt"/> and <see cref="BigInteger"/> through the limbs, not through the text conversions under test.</summary>
internal static class BigIntTestSupport
{
    public static readonly BigInteger Capacity = BigInteger.One << 384;

    public static BigInteger Magnitude(BigInt v)
    {
        var m = BigInteger.Zero;
        for (var i = BigInt.INT64_ARR_SIZE - 1; i >= 0; i--)
        {
            Assert.InRange(v.mBigInt[i], 0, 65535);
            m = (m << 16) | v.mBigInt[i];
        }

        return m;
    }

    public static BigInt Make(BigInteger magnitude, bool negative)
    {
        Assert.True(magnitude.Sign >= 0 && magnitude < Capacity);
        var v = new BigInt { mIsNegative = negative };
        for (var i = 0; i < BigInt.INT64_ARR_SIZE; i++)
        {
            v.mBigInt[i] = (long)(magnitude & 0xFFFF);
            magnitude >>= 16;
        }

        return v;
    }

    /// <summary>"-5", "-0", "0x10000": a sign, then decimal or hex digits.</summary>
    public static BigInt Parse(string text)
    {
        var negative = text.StartsWith('-');
        var digits = negative ? text[1..] : text;
        var mag = digits.StartsWith("0x", StringComparison.Ordinal)
            ? BigInteger.Parse("0" + digits[2..], NumberStyles.HexNumber, CultureInfo.InvariantCulture)
            : BigInteger.Parse(digits, CultureInfo.InvariantCulture);
        return Make(mag, negative);
    }

    /// <summary>Signed decimal with the sign flag shown even on zero ("-0").</summary>
    public static string Show(BigInt v) =>
        (v.mIsNegative ? "-" : "") + Magnitude(v).ToString(CultureInfo.InvariantCulture);

    public static string Show(BigInteger magnitude, bool negative) =>
        (negative ? "-" : "") + magnitude.ToString(CultureInfo.InvariantCulture);

    /// <summary>Random magnitude of exactly <paramref name="bits"/> bits (0 gives zero).</summary>
    public static BigInteger RandomMagnitude(Random rng, int bits)
    {
        if (bits == 0)
        {
            return BigInteger.Zero;
        }

        var bytes = new byte[(bits + 7) / 8 + 1];
        rng.NextBytes(bytes);
        bytes[^1] = 0;
        var m = new BigInteger(bytes) & ((BigInteger.One << bits) - 1);
        return m | (BigInteger.One << (bits - 1));
    }

    /// <summary>
    /// Operand of a random size up to the capacity, with some values at limb and capacity edges and
    /// sparse or all-ones bit patterns, which random bits rarely produce.
    /// </summary>
    public static BigInteger RandomOperand(Random rng)
    {
        var bits = rng.Next(0, 385);
        switch (rng.Next(10))
        {
            case 3:
            case 4:
                return EdgeWords(rng, bits);
            case 0:
                return bits == 0 ? BigInteger.Zero : (BigInteger.One << bits) - 1;
            case 1:
                return bits == 0 ? BigInteger.Zero : BigInteger.One << (bits - 1);
            case 2:
                return new BigInteger(rng.Next(0, 70000));
            default:
                return RandomMagnitude(rng, bits);
        }
    }

    private static readonly uint[] EdgeWordValues =
        [0, 1, 2, 3, 0x7fff, 0x8000, 0xffff, 0x10000, 0x7fffffff, 0x80000000, 0x80000001, 0xfffffffe, 0xffffffff];

    /// <summary>32-bit words drawn from a few edge values: the patterns where long division's quotient estimates go wrong.</summary>
    private static BigInteger EdgeWords(Random rng, int bits)
    {
        var m = BigInteger.Zero;
        for (var i = 0; i < (bits + 31) / 32; i++)
        {
            m = (m << 32) | EdgeWordValues[rng.Next(EdgeWordValues.Length)];
        }

        return m & ((BigInteger.One << bits) - 1);
    }

    public static int NibbleBits(BigInteger magnitude) => (int)((magnitude.GetBitLength() + 3) / 4 * 4);

    public static string Binary(BigInteger magnitude) =>
        magnitude.IsZero ? "" : magnitude.ToString("B", CultureInfo.InvariantCulture).TrimStart('0');
}
