/*
 * Times multiplication, division, remainder, modular power and decimal formatting for both number
 * types. Setup draws the operands as BigInteger, loads each into its BigInt twin through binary
 * text, then runs the BigInt benchmark methods once and compares their results with BigInteger's.
 * A mismatch throws, so timing starts only after the results agree. The benchmarks only read the
 * shared fields, which keeps generation and conversion out of the figures.
 */
using System.Globalization;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;

namespace Qel.Benchmarks;

/// <summary>
/// BigInt beside System.Numerics.BigInteger on the same operands; each category's BigInteger row is
/// the baseline, so the Ratio column reads as "times BigInteger".
/// </summary>
[MemoryDiagnoser]
[CategoriesColumn]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
public class BigIntBenchmarks
{
    private BigInt mA = new();
    private BigInt mB = new();
    private BigInt mBase = new();
    private BigInt mEx = new();
    private BigInt mMod = new();
    private BigInt mDec96 = new();
    private BigInteger mRefA;
    private BigInteger mRefB;
    private BigInteger mRefBase;
    private BigInteger mRefEx;
    private BigInteger mRefMod;
    private BigInteger mRefDec96;

    [GlobalSetup]
    public void Setup()
    {
        // The fixed seed repeats the same draws in each run. All draws share one generator, so
        // reordering them or changing a size alters the later operands.
        var rng = new Random(384);
        mRefA = Random(rng, 192);
        // A has 192 bits and B keeps 189 after the shift, so the quotient lies between 4 and 15.
        mRefB = Random(rng, 192) >> 3; // a divisor a little shorter, so the quotient is not trivially 0 or 1
        // The lowest bit is forced on to make the modulus odd; at 384 bits it also exceeds the
        // 383-bit base.
        mRefMod = Random(rng, 384) | 1;
        mRefBase = Random(rng, 383);
        mRefEx = Random(rng, 384);
        // Builds 96 digits: a 9, which rules out a leading zero, then 95 digits cycling through
        // 0741852963.
        mRefDec96 = BigInteger.Parse("9" + string.Concat(Enumerable.Range(0, 95).Select(i => (char)('0' + (i * 7 % 10)))), CultureInfo.InvariantCulture);
        mA = From(mRefA);
        mB = From(mRefB);
        mMod = From(mRefMod);
        mBase = From(mRefBase);
        mEx = From(mRefEx);
        mDec96 = From(mRefDec96);

        // Both sides must compute the same thing for the timings to compare.
        Same(mRefA * mRefB, Mul_BigInt(), "*");
        Same(mRefA / mRefB, Div_BigInt(), "/");
        Same(mRefA % mRefB, Mod_BigInt(), "%");
        Same(BigInteger.ModPow(mRefBase, mRefEx, mRefMod), PowMod_BigInt(), "BiPowMod");
        Same(mRefDec96, mDec96, "ToStr");
    }

    [Benchmark(Baseline = true), BenchmarkCategory("Mul192")]
    public BigInteger Mul_BigInteger() => mRefA * mRefB;

    [Benchmark, BenchmarkCategory("Mul192")]
    public BigInt Mul_BigInt() => mA * mB;

    [Benchmark(Baseline = true), BenchmarkCategory("Div192")]
    public BigInteger Div_BigInteger() => mRefA / mRefB;

    [Benchmark, BenchmarkCategory("Div192")]
    public BigInt Div_BigInt() => mA / mB;

    [Benchmark(Baseline = true), BenchmarkCategory("Mod192")]
    public BigInteger Mod_BigInteger() => mRefA % mRefB;

    [Benchmark, BenchmarkCategory("Mod192")]
    public BigInt Mod_BigInt() => mA % mB;

    [Benchmark(Baseline = true), BenchmarkCategory("PowMod384")]
    public BigInteger PowMod_BigInteger() => BigInteger.ModPow(mRefBase, mRefEx, mRefMod);

    [Benchmark, BenchmarkCategory("PowMod384")]
    public BigInt PowMod_BigInt() => BigInt.BiPowMod(mBase, mEx, mMod);

    [Benchmark(Baseline = true), BenchmarkCategory("ToStr96")]
    public string ToStr_BigInteger() => mRefDec96.ToString(CultureInfo.InvariantCulture);

    [Benchmark, BenchmarkCategory("ToStr96")]
    public string ToStr_BigInt() => mDec96.ToStr();

    /// <summary>
    /// Returns a value exactly that many bits long: the mask drops excess high bits, then the top
    /// bit is forced on. For 192 bits, 25 bytes are drawn.
    /// </summary>
    private static BigInteger Random(Random rng, int bits)
    {
        var bytes = new byte[(bits / 8) + 1];
        rng.NextBytes(bytes);
        // BigInteger reads the array as little-endian two's complement, so a zero last byte keeps
        // the value non-negative.
        bytes[^1] = 0;
        return (new BigInteger(bytes) & ((BigInteger.One << bits) - 1)) | (BigInteger.One << (bits - 1));
    }

    /// <summary>Loads a non-negative value through the binary text, the public way in.</summary>
    private static BigInt From(BigInteger value)
    {
        var v = new BigInt();
        v.InitFromBinaryStr(value.ToString("B", CultureInfo.InvariantCulture));
        return v;
    }

    private static void Same(BigInteger expected, BigInt actual, string what)
    {
        // A zero result is expected as empty text from ToStr, whereas BigInteger would print "0".
        var text = expected.IsZero ? "" : expected.ToString(CultureInfo.InvariantCulture);
        if (actual.ToStr() != text)
        {
            throw new InvalidOperationException("BigInt and BigInteger disagree on " + what);
        }
    }
}
