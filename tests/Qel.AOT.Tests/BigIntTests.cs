/*
 * Pins the behaviour of BigInt with fixed examples: construction, text conversion, shifts,
 * arithmetic, comparison and powers. Parse builds most inputs straight from limbs and Show reads
 * results back with the sign flag, so a fault in the class's own text conversion can't hide one in
 * an operator, and "-0" stays distinct from "0". Show also goes through Magnitude, which asserts
 * that every limb is a 16-bit value. Where a table holds hex, the expected text passes through
 * Parse and Show too, so both sides are compared in decimal. The tests share no instances and can
 * run in any order.
 */
using System.Numerics;
using static Qel.AOT.Tests.BigIntTestSupport;

namespace Qel.AOT.Tests;

public class BigIntTests
{
    /// <summary>
    /// ToStr drops the sign and prints zero as an empty string, so each row also gives the signed
    /// value that Show reads from the limbs. An empty text with a true flag is -0, and the row of
    /// 45 nines is the longest input that is read.
    /// </summary>
    [Theory]
    [InlineData("0", false, "", "0")]
    [InlineData("", true, "", "-0")]
    [InlineData("42", true, "42", "-42")]
    [InlineData("65536", false, "65536", "65536")]
    [InlineData("000123", false, "123", "123")]
    [InlineData("123456789012345678901234567890", false, "123456789012345678901234567890", "123456789012345678901234567890")]
    [InlineData("999999999999999999999999999999999999999999999", false, "999999999999999999999999999999999999999999999", "999999999999999999999999999999999999999999999")]
    public void InitFromStr_reads_decimal_and_takes_the_sign_from_the_flag(string text, bool negative, string toStr, string value)
    {
        var v = new BigInt(text, negative);

        Assert.Equal(toStr, v.ToStr());
        Assert.Equal(value, Show(v));
    }

    [Fact]
    public void InitFromStr_longer_than_45_characters_leaves_the_instance_unchanged()
    {
        var text46 = new string('1', 46);

        // The refused text leaves a new instance at its initial zero, and the flag isn't applied
        // either: the result is "0", not "-0".
        Assert.Equal("0", Show(new BigInt(text46, true)));

        // Starts from -42 with a false flag in the call, so a change to either the limbs or the
        // sign would show.
        var v = new BigInt(42, true);
        v.InitFromStr(text46, false);
        Assert.Equal("-42", Show(v));
    }

    [Fact]
    public void InitFromStr_keeps_limbs_in_range_for_non_digits()
    {
        // Magnitude() asserts every limb is a 16-bit value.
        var v = new BigInt("-12a:" + new string('~', 40), false);
        _ = Magnitude(v);
    }

    /// <summary>
    /// The flag negates the number instead of replacing its sign, so -5 with true gives 5.
    /// long.MinValue matters because its magnitude, 2^63, has no positive long. 1L &lt;&lt; 40
    /// reaches the third limb.
    /// </summary>
    [Theory]
    [InlineData(0L, false, "0")]
    [InlineData(65535L, false, "65535")]
    [InlineData(4294967295L, true, "-4294967295")]
    [InlineData(1L << 40, false, "1099511627776")]
    [InlineData(-5L, false, "-5")]
    [InlineData(-5L, true, "5")]
    [InlineData(long.MinValue, false, "-9223372036854775808")]
    public void InitFromInt_sets_the_value_with_limbs_in_range(long n, bool negative, string expected)
    {
        Assert.Equal(expected, Show(new BigInt(n, negative)));
    }

    [Fact]
    public void Copy_constructor_copies_limbs_and_sign_and_shares_nothing()
    {
        // The source is cleared after the copy: if the two shared a limb array, b would read as
        // zero too.
        var a = Parse("-0x123456789abcdef0123456789");
        var b = new BigInt(a);
        a.InitToZero();

        Assert.Equal("-" + BigInteger.Parse("0123456789abcdef0123456789", System.Globalization.NumberStyles.HexNumber), Show(b));
        Assert.Equal("0", Show(a));
        Assert.Equal("1", Show(BigInt.one));
    }

    /// <summary>
    /// 65536 has a 1 in its second limb and zero in the first, so the lower limb must be padded to
    /// 16 digits or the text would shrink.
    /// </summary>
    [Theory]
    [InlineData("5", "101")]
    [InlineData("0", "")]
    [InlineData("-5", "101")]
    [InlineData("65536", "10000000000000000")]
    public void ToBinaryStr_gives_magnitude_digits_without_sign_or_leading_zeros(string value, string expected)
    {
        Assert.Equal(expected, Parse(value).ToBinaryStr());
    }

    /// <summary>
    /// In "1 2 1" the spaces and the 2 each take a digit place as zero, giving 10001, which is 17.
    /// </summary>
    [Theory]
    [InlineData("101", "5")]
    [InlineData("", "0")]
    [InlineData("0000101", "5")]
    [InlineData("1x1", "5")]
    [InlineData("1 2 1", "17")]
    public void InitFromBinaryStr_reads_ones_and_counts_everything_else_as_zero(string text, string expected)
    {
        // Begins at -7, so the old limbs and the sign must both be cleared for the rows to match.
        var v = new BigInt(7, true);
        v.InitFromBinaryStr(text);
        Assert.Equal(expected, Show(v));
    }

    [Fact]
    public void InitFromBinaryStr_keeps_only_the_low_384_digits()
    {
        var v = new BigInt();
        // The text has 387 digits. Its leading 1 lies beyond the lowest 384 and is dropped,
        // leaving the final 11, which is 3.
        v.InitFromBinaryStr("1" + new string('0', 384) + "11");
        Assert.Equal("3", Show(v));
    }

    /// <summary>
    /// A negative number gives the digits of its magnitude, not its two's complement: -6 prints as
    /// 110.
    /// </summary>
    [Theory]
    [InlineData(6L, "110")]
    [InlineData(0L, "")]
    [InlineData(1L, "1")]
    [InlineData(long.MaxValue, "111111111111111111111111111111111111111111111111111111111111111")]
    [InlineData(-6L, "110")]
    public void LongToBinStr_gives_binary_digits(long value, string expected)
    {
        Assert.Equal(expected, BigInt.LongToBinStr(value));
    }

    /// <summary>
    /// The bit length is rounded up to a multiple of 4: 65536 has 17 bits and gives 20, and 2^48
    /// has 49 and gives 52. The sign plays no part.
    /// </summary>
    [Theory]
    [InlineData("0", 0)]
    [InlineData("1", 4)]
    [InlineData("15", 4)]
    [InlineData("16", 8)]
    [InlineData("255", 8)]
    [InlineData("65535", 16)]
    [InlineData("65536", 20)]
    [InlineData("-0x1000000000000", 52)]
    public void GetShiftCnt_is_the_nibble_rounded_bit_length(string value, int expected)
    {
        Assert.Equal(expected, Parse(value).getShiftCnt());
    }

    [Fact]
    public void GetShiftCnt_at_the_top_of_the_store_is_384()
    {
        // 2^380 has 381 bits and rounds up to 384, while 2^380 - 1 has exactly 380 and stays
        // there.
        Assert.Equal(384, Make(Capacity - 1, false).getShiftCnt());
        Assert.Equal(384, Make(BigInteger.One << 380, false).getShiftCnt());
        Assert.Equal(380, Make((BigInteger.One << 380) - 1, false).getShiftCnt());
    }

    /// <summary>
    /// A count of 1000 must clear the value, unlike the built-in integer shifts, which use just the
    /// low bits of the count. 0xffff &lt;&lt; 1 carries a bit into the next limb, and -1 &lt;&lt;
    /// 384 leaves -0.
    /// </summary>
    [Theory]
    [InlineData("-0x123456789", 0, "-0x123456789")]
    [InlineData("0x1234", 16, "0x12340000")]
    [InlineData("0xffff", 1, "0x1fffe")]
    [InlineData("-1", 384, "-0")]
    [InlineData("5", 1000, "0")]
    public void Shift_left_drops_bits_past_the_store_and_keeps_the_sign(string value, int n, string expected)
    {
        Assert.Equal(Show(Parse(expected)), Show(Parse(value) << n));
    }

    /// <summary>
    /// Truncation works on the magnitude, so -1 &gt;&gt; 1 is -0 and not -1. A shift by 20 drops
    /// five hex digits and combines a whole limb with a 4-bit remainder.
    /// </summary>
    [Theory]
    [InlineData("1", 1, "0")]
    [InlineData("-1", 1, "-0")]
    [InlineData("-0x12345", 4, "-0x1234")]
    [InlineData("0x1234567890abcdef", 20, "0x1234567890a")]
    [InlineData("0x10000", 16, "1")]
    [InlineData("-0x10000", 384, "-0")]
    public void Shift_right_truncates_the_magnitude_and_keeps_the_sign(string value, int n, string expected)
    {
        Assert.Equal(Show(Parse(expected)), Show(Parse(value) >> n));
    }

    [Fact]
    public void Shift_left_to_the_top_bit_keeps_only_that_bit()
    {
        Assert.Equal(Show(BigInteger.One << 383, false), Show(Parse("1") << 383));
        // 3 has two bits set: the upper one moves to bit 384 and is lost, the lower one lands on
        // bit 383, and the sign stays.
        Assert.Equal(Show(BigInteger.One << 383, true), Show(Parse("-3") << 383));
        Assert.Equal(Show(Capacity - 0x10000, false), Show(Make(Capacity - 1, false) << 16));
    }

    [Fact]
    public void Shift_by_16_moves_every_limb_up_one_place()
    {
        // With 368 bits, 16 below the capacity, no set bit falls off the top and every limb can be
        // compared with its neighbour.
        var v = Make(RandomMagnitude(new Random(16), 368), true);
        var s = v << 16;

        Assert.Equal(0, s.mBigInt[0]);
        for (var i = 1; i < BigInt.INT64_ARR_SIZE; i++)
        {
            Assert.Equal(v.mBigInt[i - 1], s.mBigInt[i]);
        }

        Assert.True(s.mIsNegative);
    }

    [Fact]
    public void Negative_shift_counts_shift_the_other_way()
    {
        Assert.Equal("4", Show(Parse("16") << -2));
        Assert.Equal("64", Show(Parse("16") >> -2));
        // int.MinValue has no positive int counterpart, so plain negation would leave the count
        // negative. The expected result is a right shift past every bit, which keeps the sign on
        // zero.
        Assert.Equal("-0", Show(Parse("-16") << int.MinValue));
    }

    [Fact]
    public void ToStr_prints_values_of_every_size_and_zero_as_empty()
    {
        Assert.Equal("", new BigInt().ToStr());
        Assert.Equal("", Parse("-0").ToStr());
        // The largest magnitude the store can hold, built as negative: ToStr still prints no sign.
        Assert.Equal((Capacity - 1).ToString(), Make(Capacity - 1, true).ToStr());
        // 10^95 has 96 digits, and p96 * 10 - 1 is 96 nines, so the two cover the smallest and
        // largest values of that length. Zeros inside or at the end of a number must not be lost.
        var p96 = BigInteger.Pow(10, 95);
        Assert.Equal(p96.ToString(), Make(p96, false).ToStr());
        Assert.Equal((p96 * 10 - 1).ToString(), Make(p96 * 10 - 1, false).ToStr());
        Assert.Equal("1000000000", Make(1_000_000_000, false).ToStr());
    }

    [Fact]
    public void BigIntToCharArr_packs_the_low_nibbles_two_to_a_character()
    {
        // The lowest byte comes first: 0x10 is the last pair of hex digits and the first
        // character.
        var chars = Parse("0xfedcba9876543210").BigIntToCharArr();
        Assert.Equal(new[] { '\x10', '\x32', '\x54', '\x76', '\x98', '\xba', '\xdc', '\xfe' }, chars);
    }

    /// <summary>
    /// Rows with zeros fix the sign rules: -0 + -0 keeps the sign, -0 + 0 loses it, and a product
    /// or quotient takes it from both flags even when it is zero. Division by zero fills the
    /// dividend's nibble-rounded length with ones: 0x1000 has 13 bits, so 16 ones, 0xffff. A
    /// remainder is never negative, so -7 % 3 is 1.
    /// </summary>
    [Theory]
    [InlineData("65535", "+", "1", "65536")]
    [InlineData("-5", "+", "3", "-2")]
    [InlineData("3", "+", "-5", "-2")]
    [InlineData("-5", "+", "-3", "-8")]
    [InlineData("-5", "+", "5", "0")]
    [InlineData("5", "+", "-5", "0")]
    [InlineData("-0", "+", "0", "0")]
    [InlineData("-0", "+", "-0", "-0")]
    [InlineData("3", "-", "5", "-2")]
    [InlineData("-5", "-", "-3", "-2")]
    [InlineData("-3", "-", "-5", "2")]
    [InlineData("-5", "-", "-5", "0")]
    [InlineData("5", "-", "5", "0")]
    [InlineData("-0", "-", "0", "-0")]
    [InlineData("0", "-", "-0", "0")]
    [InlineData("-0", "-", "-0", "0")]
    [InlineData("0", "*", "-7", "-0")]
    [InlineData("-6", "*", "-7", "42")]
    [InlineData("-6", "/", "4", "-1")]
    [InlineData("-6", "/", "-4", "1")]
    [InlineData("7", "/", "2", "3")]
    [InlineData("3", "/", "-5", "-0")]
    [InlineData("0x10000", "/", "0x10000", "1")]
    [InlineData("-7", "%", "3", "1")]
    [InlineData("7", "%", "-3", "1")]
    [InlineData("-6", "%", "-3", "0")]
    [InlineData("-7", "%", "0", "7")]
    [InlineData("-0x123", "/", "0", "-0xfff")]
    [InlineData("0x1000", "/", "-0", "-0xffff")]
    [InlineData("0", "/", "0", "0")]
    [InlineData("-0x123", "&", "0x0f0", "0x020")]
    [InlineData("-0x123", "|", "-0x0f0", "0x1f3")]
    public void Operator_table(string x, string op, string y, string expected)
    {
        var a = Parse(x);
        var b = Parse(y);
        var r = op switch
        {
            "+" => a + b,
            "-" => a - b,
            "*" => a * b,
            "/" => a / b,
            "%" => a % b,
            "&" => a & b,
            "|" => a | b,
            _ => throw new ArgumentOutOfRangeException(nameof(op)),
        };

        Assert.Equal(Show(Parse(expected)), Show(r));
        // Both inputs are compared with a fresh parse of their text, so an operator that changes
        // an operand in place fails here.
        Assert.Equal(Show(Parse(x)), Show(a));
        Assert.Equal(Show(Parse(y)), Show(b));
    }

    [Fact]
    public void Sums_past_the_store_drop_the_carry_and_keep_the_sign()
    {
        var max = Make(Capacity - 1, false);
        var negMax = Make(Capacity - 1, true);

        Assert.Equal("0", Show(max + Parse("1")));
        Assert.Equal("0", Show(max + 1L));
        // Like signs add magnitudes, so -(2^384 - 1) + -1 wraps to zero and keeps the minus.
        // Subtracting 1 from the same value takes the same path.
        Assert.Equal("-0", Show(negMax + Parse("-1")));
        Assert.Equal("-0", Show(negMax - Parse("1")));
        // Twice 2^384 - 1 is 2^385 - 2, whose low 384 bits are 2^384 - 2. The same instance serves
        // as both operands.
        Assert.Equal(Show(Capacity - 2, false), Show(max + max));
        Assert.Equal("0", Show(max - Make(Capacity - 1, false)));
    }

    [Fact]
    public void Every_operator_returns_a_new_instance_even_for_an_unchanged_value()
    {
        var x = Parse("-0x123456789");
        var zero = new BigInt();
        var one = BigInt.one;

        // Each read of BigInt.one gives a different object, so changing one in place can't alter
        // the constant for other callers.
        Assert.NotSame(BigInt.one, one);
        // These operations leave the value or the magnitude as it was, or could do so, which makes
        // returning an operand a tempting shortcut. BigInt can be changed in place, for example by
        // InitToZero, so a shared result would let one variable alter another.
        var results = new[]
        {
            x << 0, x >> 0, x + zero, x + 0L, x - zero, x * one, x / one, Parse("5") % Parse("7"),
            x % zero, x | 0L, 0L | x, x | zero, x & Parse("0x1ffffffff"),
        };
        foreach (var r in results)
        {
            Assert.NotSame(x, r);
            // A new object is not enough: the limb array must be separate too, because writes go
            // through it.
            Assert.NotSame(x.mBigInt, r.mBigInt);
        }

        Assert.Equal(Show(x), Show(x << 0));
        var e = Parse("1");
        var m = Parse("0x100000000");
        Assert.NotSame(x, BigInt.BiPowMod(x, e, m));
        Assert.NotSame(m, BigInt.BiPowMod(x, e, m));
    }

    [Fact]
    public void Missing_texts_are_refused_with_a_clear_error()
    {
        var v = new BigInt();

        Assert.Throws<ArgumentNullException>(() => v.InitFromStr(null!, false));
        Assert.Throws<ArgumentNullException>(() => v.InitFromBinaryStr(null!));
        // The cast selects the copy constructor among the overloads that take one argument.
        Assert.Throws<ArgumentNullException>(() => new BigInt((BigInt)null!));
        // The refused calls must leave the instance as it was.
        Assert.Equal("0", Show(v));
    }

    [Fact]
    public void Adding_a_long_carries_like_adding_a_value()
    {
        Assert.Equal("65536", Show(Parse("65535") + 1L));
        // With unlike signs the long is subtracted from the magnitude: 0x1ffff - 0xffff is
        // 0x10000, and the minus stays.
        Assert.Equal("-65536", Show(Parse("-0x1ffff") + 0xffffL));
        Assert.Equal("4294967296", Show(Parse("1") + 0xffffffffL));
        // The borrow runs from the third limb down through two zero limbs, leaving a magnitude of
        // 1.
        Assert.Equal("-1", Show(Parse("-0x100000000") + 0xffffffffL));
    }

    [Fact]
    public void Bitwise_with_a_long_touches_only_the_low_limbs()
    {
        var x = Parse("-0x123456789abcdef0123456789");

        // 65536 is the lowest bit of limb 1. That limb of x is 0x2345, which is odd, so the bit is
        // already set and the OR must leave the value as it is.
        var or = x | 65536L;
        Assert.Equal(Show(Parse("-0x123456789abcdef0123456789")), Show(x));
        Assert.Equal(1, or.mBigInt[1] & 1);
        Assert.Equal(Show(Parse("-0x123456789abcdef0123456789")), Show(65536L | x));
        Assert.Equal(Show(Parse("0x10000")), Show(Parse("0") | 65536L));

        // AND with a long clears all limbs above the mask and drops the minus, whereas OR keeps
        // it.
        Assert.Equal(Show(Parse("0x23456789")), Show(x & 0xffffffffL));
        Assert.Equal(Show(Parse("0x23000009")), Show(0xff00000fL & x));
    }

    /// <summary>
    /// Both columns are true just for equal values with equal signs. -0 sorts between -1 and 0, so
    /// -0 &gt;= 0 is false.
    /// </summary>
    [Theory]
    [InlineData("-5", "-5", true, true)]
    [InlineData("-5", "-3", false, true)]
    [InlineData("-3", "-5", true, false)]
    [InlineData("3", "5", false, true)]
    [InlineData("3", "-5", true, false)]
    [InlineData("-0", "0", false, true)]
    [InlineData("-0", "-0", true, true)]
    [InlineData("-0", "-1", true, false)]
    [InlineData("0x10000", "0xffff", true, false)]
    public void Comparisons_order_with_negative_zero_below_zero(string x, string y, bool ge, bool le)
    {
        Assert.Equal(ge, Parse(x) >= Parse(y));
        Assert.Equal(le, Parse(x) <= Parse(y));
    }

    [Fact]
    public void Negative_zero_product_is_not_zero_for_equality_or_ordering()
    {
        // Gets the negative zero from a real multiplication, showing that the flag arises in
        // ordinary use and then makes the result unequal to a plain zero.
        var negZero = new BigInt(0, false) * new BigInt(7, true);

        Assert.False(BigInt.IsEqual(negZero, new BigInt()));
        Assert.True(BigInt.IsUnEqual(negZero, new BigInt()));
        Assert.False(negZero >= new BigInt());
        Assert.True(BigInt.IsEqual(Parse("-5"), Parse("-5")));
        Assert.False(BigInt.IsEqual(Parse("5"), Parse("-5")));
    }

    /// <summary>
    /// Results wrap to 64 bits: 2^63 becomes long.MinValue, 2^64 becomes 0, and 3^41 comes out
    /// negative after losing 2 * 2^64. Negative exponents give 0 unless the base is 1 or -1, and
    /// 0^0 is 1. The exponent long.MinValue is included because it can't be negated within a long.
    /// </summary>
    [Theory]
    [InlineData(3L, 4L, 81L)]
    [InlineData(2L, -1L, 0L)]
    [InlineData(-1L, -3L, -1L)]
    [InlineData(-1L, -4L, 1L)]
    [InlineData(1L, -7L, 1L)]
    [InlineData(0L, -2L, 0L)]
    [InlineData(0L, 0L, 1L)]
    [InlineData(-3L, 3L, -27L)]
    [InlineData(2L, 63L, long.MinValue)]
    [InlineData(2L, 64L, 0L)]
    [InlineData(3L, 41L, -420491770248316829L)]
    [InlineData(long.MaxValue, -2L, 0L)] // its square wraps to 1; the fraction is still below 1
    [InlineData(-2L, long.MinValue, 0L)]
    public void PowMyInt_table(long x, long y, long expected)
    {
        Assert.Equal(expected, BigInt.PowMyInt(x, y));
    }

    /// <summary>
    /// Signs are ignored: -4 cubed modulo 497 is 64, not 433. An exponent of 0 gives 1 even when
    /// the modulus is 1, and a modulus of 0 leaves 3^5 at 243, since it stays below 2^384.
    /// </summary>
    [Theory]
    [InlineData("4", "13", "497", "445")]
    [InlineData("4", "0", "497", "1")]
    [InlineData("4", "0", "1", "1")]
    [InlineData("4", "1", "1", "0")]
    [InlineData("-4", "-13", "-497", "445")]
    [InlineData("-4", "3", "497", "64")]
    [InlineData("0", "5", "7", "0")]
    [InlineData("3", "5", "0", "243")]
    [InlineData("123456789", "987654321", "1000000007", "652541198")]
    public void BiPowMod_table(string b, string e, string n, string expected)
    {
        Assert.Equal(Show(Parse(expected)), Show(BigInt.BiPowMod(Parse(b), Parse(e), Parse(n))));
    }

    /// <summary>
    /// The two sizes in each row add up to at most 384, and a product never has more bits than its
    /// factors together, so these cases end just below or at the store's top bits.
    /// </summary>
    [Theory]
    [InlineData(190, 191)]
    [InlineData(193, 190)]
    [InlineData(192, 192)]
    [InlineData(383, 1)]
    public void Products_that_fit_the_store_are_exact(int bitsA, int bitsB)
    {
        // The seed comes from the row, 190191 for the first, so each row repeats its own sequence
        // on every run.
        var rng = new Random(bitsA * 1000 + bitsB);
        for (var i = 0; i < 20; i++)
        {
            var a = RandomMagnitude(rng, bitsA);
            var b = RandomMagnitude(rng, bitsB);
            if (a * b >= Capacity)
            {
                continue;
            }

            // The two lines swap the factors and change one sign, so the magnitude must depend on
            // neither.
            Assert.Equal(a * b, Magnitude(Make(a, false) * Make(b, true)));
            Assert.Equal(a * b, Magnitude(Make(b, true) * Make(a, true)));
        }
    }

    [Fact]
    public void Products_beyond_the_store_keep_their_low_384_bits()
    {
        var max = Make(Capacity - 1, false);
        // (2^384 - 1) squared is 2^768 - 2^385 + 1, and just the final 1 lies within the low 384
        // bits.
        Assert.Equal(Show(BigInteger.One, false), Show(max * max));
        // 2^200 * 2^184 is exactly 2^384, which wraps to zero, but the unlike signs still make it
        // -0.
        Assert.Equal(Show(BigInteger.Zero, true), Show(Make(BigInteger.One << 200, true) * Make(BigInteger.One << 184, false)));
    }

    [Fact]
    public void Division_at_the_top_of_the_store_is_exact()
    {
        var top = Capacity - 1;
        // A little over half the capacity with its top bit set, so it goes into the largest value
        // exactly once and the remainder is the plain difference.
        var big = (BigInteger.One << 383) + 12345;
        Assert.Equal(Show(BigInteger.One, false), Show(Make(top, false) / Make(big, false)));
        Assert.Equal(Show(top - big, false), Show(Make(top, true) % Make(big, false)));
        Assert.Equal(Show(top / 3, true), Show(Make(top, false) / Make(3, true)));
        // The dividend already fills all 384 bits, so the run of ones from a zero divisor equals
        // its own magnitude, with the sign kept. The remainder below is that magnitude without the
        // sign.
        Assert.Equal(Show(Capacity - 1, true), Show(Make(top, true) / Make(0, false)));
        Assert.Equal(Show(top, false), Show(Make(top, true) % Make(0, false)));
    }
}
