/*
 * Checks BigInt against BigInteger by drawing operands as a magnitude and a separate sign flag,
 * building each BigInt limb by limb, and comparing the operator's result with one computed from
 * the same pair. Check reads the result back through its limbs and compares both parts, so 0 and
 * -0 count as different. Most tests finish a case with Unchanged, which puts the operands through
 * Check again to catch an operator that writes into its inputs. Each test starts its own generator
 * at a different offset from Seed, so the tests run independently, but adding, removing or
 * reordering a draw inside a loop changes the cases that follow.
 */
using System.Globalization;
using System.Numerics;
using Xunit.Sdk;
using static Qel.AOT.Tests.BigIntTestSupport;

namespace Qel.AOT.Tests;

/// <summary>
/// Every operator against System.Numerics.BigInteger on seeded random operands of every size up to the
/// capacity and both signs. The reference applies this type's own rules: sign-magnitude results,
/// the sign of zero, a remainder of the magnitudes, and 384-bit truncation. A failure names the seed
/// and case so it can be replayed.
/// </summary>
public class BigIntDifferentialTests
{
    private const int Seed = 20261222;
    private const int Cases = 3000;
    /// <summary>
    /// All ones over 384 bits. An AND with it keeps what the store can hold: (2^384 - 1) + 1
    /// becomes 0.
    /// </summary>
    private static readonly BigInteger Mask = Capacity - 1;

    /// <summary>
    /// Keeps the sign apart from the magnitude because BigInteger has no negative zero. Record
    /// equality compares both members, so (0, true) differs from (0, false).
    /// </summary>
    private readonly record struct Operand(BigInteger Mag, bool Neg)
    {
        /// <summary>
        /// Loses the flag of a zero: -0 and 0 both give 0. Expectations that depend on the sign of
        /// zero must read Neg instead.
        /// </summary>
        public BigInteger Value => Neg ? -Mag : Mag;

        public BigInt Make() => BigIntTestSupport.Make(Mag, Neg);

        public override string ToString() => Show(Mag, Neg);
    }

    /// <summary>
    /// The flag is drawn for a zero magnitude too, so -0 turns up as an operand.
    /// </summary>
    private static Operand RandomSigned(Random rng) => new(RandomOperand(rng), rng.Next(2) == 0);

    /// <summary>Expected result for a value computed exactly: the flag follows the sign, a zero is not negative.</summary>
    private static Operand FromValue(BigInteger v) => new(BigInteger.Abs(v), v.Sign < 0);

    /// <summary>
    /// Magnitude asserts that every limb lies in 0..65535, so a result of the right value with an
    /// unnormalised limb fails as well.
    /// </summary>
    private static void Check(Operand expected, BigInt actual, int index, string what)
    {
        var got = new Operand(Magnitude(actual), actual.mIsNegative);
        if (got != expected)
        {
            throw new XunitException($"seed {Seed}, case {index}: {what}: expected {expected}, got {got}");
        }
    }

    private static void Unchanged(Operand op, BigInt v, int index, string what) =>
        Check(op, v, index, what + " changed an operand");

    [Fact]
    public void Add_and_subtract()
    {
        var rng = new Random(Seed);
        for (var i = 0; i < Cases; i++)
        {
            var x = RandomSigned(rng);
            // One case in ten reuses the magnitude of x with a fresh sign, so that exact
            // cancellation to zero is covered; independent draws would seldom match.
            var y = rng.Next(10) == 0 ? x with { Neg = rng.Next(2) == 0 } : RandomSigned(rng);
            var a = x.Make();
            var b = y.Make();

            // Like signs add magnitudes (carry past the store lost) and keep the sign, even on a
            // wrapped zero; unlike signs subtract exactly.
            var sum = x.Neg == y.Neg ? new Operand((x.Mag + y.Mag) & Mask, x.Neg) : FromValue(x.Value + y.Value);
            // -0 + -0 takes the first branch and stays -0, while -0 + 0 goes through FromValue and
            // becomes 0. The unlike-sign branch needs no mask, since its result is no larger than
            // the bigger operand.
            Check(sum, a + b, i, $"{x} + {y}");

            // -|x| - y and x + |y| add magnitudes; like signs subtract exactly.
            var diff = x.Neg != y.Neg ? new Operand((x.Mag + y.Mag) & Mask, x.Neg) : FromValue(x.Value - y.Value);
            // -0 - 0 has unlike flags and stays -0; -0 - -0 subtracts exactly and gives 0.
            Check(diff, a - b, i, $"{x} - {y}");

            Unchanged(x, a, i, "+/-");
            Unchanged(y, b, i, "+/-");
        }
    }

    [Fact]
    public void Add_a_long()
    {
        var rng = new Random(Seed + 1);
        for (var i = 0; i < Cases; i++)
        {
            var x = RandomSigned(rng);
            // The long is non-negative and below 2^32, so it spans at most two limbs. One draw in
            // four stays below 70000, close to the limb boundary at 65536.
            long v = rng.Next(4) == 0 ? rng.Next(0, 70000) : (long)rng.NextInt64(0, 1L << 32);
            var a = x.Make();
            var expected = x.Neg ? FromValue(x.Value + v) : new Operand((x.Mag + v) & Mask, false);
            Check(expected, a + v, i, $"{x} + long {v}");
            Unchanged(x, a, i, "+ long");
        }
    }

    [Fact]
    public void Multiply()
    {
        var rng = new Random(Seed + 2);
        for (var i = 0; i < Cases; i++)
        {
            var x = RandomSigned(rng);
            var y = RandomSigned(rng);
            var a = x.Make();
            var b = y.Make();
            // The sign is negative when the flags differ, even if the product is zero or wraps to
            // zero: 0 * -7 is -0.
            Check(new Operand((x.Mag * y.Mag) & Mask, x.Neg != y.Neg), a * b, i, $"{x} * {y}");
            // Passes one instance as both factors, which would expose a product that is written
            // over an operand while it is still being read.
            Check(new Operand((x.Mag * x.Mag) & Mask, false), a * a, i, $"{x} squared");
            Unchanged(x, a, i, "*");
            Unchanged(y, b, i, "*");
        }
    }

    [Fact]
    public void Divide_and_remainder()
    {
        var rng = new Random(Seed + 3);
        for (var i = 0; i < Cases; i++)
        {
            var x = RandomSigned(rng);
            var y = RandomSigned(rng);
            // The shift is 0 to 63 bits: 0 gives a quotient of 1 and no remainder, and a small
            // dividend can be shifted down to a zero divisor.
            if (rng.Next(4) == 0)
            {
                // Divisors close to the dividend exercise the quotient-digit correction.
                y = y with { Mag = x.Mag >> rng.Next(0, 64) };
            }

            var a = x.Make();
            var b = y.Make();
            var q = y.Mag.IsZero
                ? (BigInteger.One << NibbleBits(x.Mag)) - 1
                : x.Mag / y.Mag;
            var r = y.Mag.IsZero ? x.Mag : x.Mag % y.Mag;
            // Division by zero yields ones across the dividend's length rounded up to whole
            // nibbles: 0x123 has 9 bits, rounded to 12, so the quotient is 0xfff. The sign still
            // comes from both flags, even for a zero quotient.
            Check(new Operand(q, x.Neg != y.Neg), a / b, i, $"{x} / {y}");
            // The remainder is that of the magnitudes and never negative: -7 % 3 is 1. A zero
            // divisor returns the dividend's magnitude.
            Check(new Operand(r, false), a % b, i, $"{x} % {y}");
            Unchanged(x, a, i, "/ %");
            Unchanged(y, b, i, "/ %");
        }
    }

    [Fact]
    public void Bitwise()
    {
        var rng = new Random(Seed + 4);
        for (var i = 0; i < Cases; i++)
        {
            var x = RandomSigned(rng);
            var y = RandomSigned(rng);
            var v = rng.NextInt64(0, 1L << 32);
            var a = x.Make();
            var b = y.Make();
            // The sign rules differ by operator: AND, and OR of two BigInts, give a non-negative
            // result, while OR with a long keeps the sign of the BigInt.
            Check(new Operand(x.Mag & y.Mag, false), a & b, i, $"{x} & {y}");
            Check(new Operand(x.Mag | y.Mag, false), a | b, i, $"{x} | {y}");
            Check(new Operand(x.Mag & v, false), a & v, i, $"{x} & {v}");
            Check(new Operand(x.Mag & v, false), v & a, i, $"{v} & {x}");
            Check(new Operand(x.Mag | v, x.Neg), a | v, i, $"{x} | {v}");
            Check(new Operand(x.Mag | v, x.Neg), v | a, i, $"{v} | {x}");
            Unchanged(x, a, i, "bitwise");
            Unchanged(y, b, i, "bitwise");
        }
    }

    [Fact]
    public void Compare_and_equality()
    {
        var rng = new Random(Seed + 5);
        for (var i = 0; i < Cases; i++)
        {
            var x = RandomSigned(rng);
            var y = rng.Next(5) == 0 ? x with { Neg = rng.Next(2) == 0 } : RandomSigned(rng);
            var a = x.Make();
            var b = y.Make();

            // Integer order, with a negative zero just below zero.
            var c = x.Value.CompareTo(y.Value);
            // BigInteger reports -0 and 0 as equal, so the tie is broken by the flag: x = -0
            // against y = 0 gives -1.
            if (c == 0 && x.Neg != y.Neg)
            {
                c = x.Neg ? -1 : 1;
            }

            var context = $"seed {Seed}, case {i}: {x} vs {y}";
            // Relational operators bind tighter than ==, so this reads (c >= 0) == (a >= b).
            Assert.True(c >= 0 == a >= b, context);
            Assert.True(c <= 0 == a <= b, context);
            Assert.True((x == y) == BigInt.IsEqual(a, b), context);
            Assert.True((x != y) == BigInt.IsUnEqual(a, b), context);
        }
    }

    [Fact]
    public void Shifts()
    {
        var rng = new Random(Seed + 6);
        for (var i = 0; i < Cases; i++)
        {
            var x = RandomSigned(rng);
            // Counts run to 399, past the 384-bit store, where both shifts must leave zero with
            // the sign kept.
            var n = rng.Next(0, 400);
            var a = x.Make();
            Check(new Operand((x.Mag << n) & Mask, x.Neg), a << n, i, $"{x} << {n}");
            // Shifts the magnitude, not the signed value: BigInteger rounds -1 >> 1 down to -1,
            // whereas the expected result here is -0.
            Check(new Operand(x.Mag >> n, x.Neg), a >> n, i, $"{x} >> {n}");
            Unchanged(x, a, i, "shift");
        }
    }

    [Fact]
    public void BiPowMod_matches_ModPow()
    {
        var rng = new Random(Seed + 7);
        for (var i = 0; i < 400; i++)
        {
            var b = RandomSigned(rng);
            var e = RandomSigned(rng);
            var n = RandomSigned(rng);
            if (i % 4 == 0)
            {
                // Odd and even moduli of the store's full width.
                n = n with { Mag = RandomMagnitude(rng, 384 - rng.Next(0, 3)) };
            }

            var (ba, ea, na) = (b.Make(), e.Make(), n.Make());
            BigInteger expected;
            // A zero exponent gives 1 before the modulus is considered, so even modulus 1 gives 1
            // and not 0.
            if (e.Mag.IsZero)
            {
                expected = 1;
            }
            else
            {
                // The signs of all three arguments are ignored. A zero modulus stands for
                // reduction modulo 2^384, the wrap of the store.
                expected = BigInteger.ModPow(b.Mag, e.Mag, n.Mag.IsZero ? Capacity : n.Mag);
            }

            Check(new Operand(expected, false), BigInt.BiPowMod(ba, ea, na), i, $"BiPowMod({b}, {e}, {n})");
            Unchanged(b, ba, i, "BiPowMod");
            Unchanged(e, ea, i, "BiPowMod");
            Unchanged(n, na, i, "BiPowMod");
        }
    }

    [Fact]
    public void PowMyInt_matches_Pow_wrapped_to_64_bits()
    {
        var rng = new Random(Seed + 8);
        for (var i = 0; i < Cases; i++)
        {
            var x = rng.Next(3) == 0 ? rng.NextInt64(-20, 20) : rng.NextInt64(long.MinValue, long.MaxValue);
            var y = rng.NextInt64(-200, 200);
            long expected;
            if (y >= 0)
            {
                // ModPow keeps the sign of a negative base, and the AND turns that into its low 64
                // two's complement bits: (-3)^3 is -27, then 2^64 - 27, and the cast to long reads
                // it as -27 again.
                expected = (long)(ulong)(BigInteger.ModPow(x, y, BigInteger.One << 64) & ulong.MaxValue);
            }
            else
            {
                // A negative power is a fraction that truncates to 0, except for bases 1 and -1.
                // Parity is tested against 0 because y % 2 is -1 for a negative odd y.
                expected = x == 1 ? 1 : x == -1 ? (y % 2 == 0 ? 1 : -1) : 0;
            }

            Assert.True(expected == BigInt.PowMyInt(x, y), $"seed {Seed + 8}, case {i}: PowMyInt({x}, {y})");
        }
    }

    [Fact]
    public void Text_round_trips()
    {
        var rng = new Random(Seed + 9);
        for (var i = 0; i < Cases; i++)
        {
            var x = RandomSigned(rng);
            var a = x.Make();
            // ToStr prints the magnitude without a sign, and zero as an empty string.
            var dec = x.Mag.IsZero ? "" : x.Mag.ToString(CultureInfo.InvariantCulture);
            Assert.True(dec == a.ToStr(), $"seed {Seed + 9}, case {i}: ToStr of {x}");

            var bin = Binary(x.Mag);
            Assert.True(bin == a.ToBinaryStr(), $"seed {Seed + 9}, case {i}: ToBinaryStr of {x}");
            // Starts from -5 so that limbs or a sign left over from the earlier value would show
            // up in the check.
            var back = new BigInt(5, true);
            back.InitFromBinaryStr(bin);
            Check(x with { Neg = false }, back, i, $"InitFromBinaryStr of {bin}");

            // Decimal input is limited to 45 digits.
            var small = new Operand(RandomMagnitude(rng, rng.Next(0, 150)), rng.Next(2) == 0);
            var smallDec = small.Mag.ToString(CultureInfo.InvariantCulture);
            if (smallDec.Length <= BigInt.MAX_DEC_LEN)
            {
                // The sign comes from the flag alone, so "0" with a true flag must read as -0.
                Check(small, new BigInt(smallDec, small.Neg), i, $"InitFromStr of {smallDec}");
                Assert.True((small.Mag.IsZero ? "" : smallDec) == new BigInt(smallDec, small.Neg).ToStr(), $"seed {Seed + 9}, case {i}");
            }

            // The random shift of 0 to 62 bits spreads the values over all lengths; without it
            // nearly all would be close to 63 bits.
            var v = rng.NextInt64(0, long.MaxValue) >> rng.Next(0, 63);
            Assert.True(Binary(v) == BigInt.LongToBinStr(v), $"seed {Seed + 9}, case {i}: LongToBinStr({v})");
        }
    }
}
