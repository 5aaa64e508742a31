/// <summary>
/// Signed integer of fixed capacity (magnitudes below 2^384) in sign-magnitude form: 24 limbs of
/// 16 bits and a separate sign flag, so a zero may carry the negative flag. Operators never change
/// their operands; only the Init/init methods change an existing instance.
/// </summary>
public sealed partial class BigInt
{
    /// <summary>Longest decimal text that <see cref="InitFromStr"/> accepts.</summary>
    public const int MAX_DEC_LEN = 45;

    /// <summary>Bits per limb.</summary>
    public const int BLOCK_BIT_LEN = 16;

    /// <summary>Limbs per value.</summary>
    public const int INT64_ARR_SIZE = 24;

    /// <summary>Limb base.</summary>
    public const long mMaxNumBlock = 1L << BLOCK_BIT_LEN;

    private const int CapacityBits = INT64_ARR_SIZE * BLOCK_BIT_LEN;
    private const long LimbMask = mMaxNumBlock - 1;

    /// <summary>Sign flag; true means the value is minus the magnitude. Any value of it is well formed.</summary>
    public bool mIsNegative;

    /// <summary>
    /// The magnitude in base 65536, slot 0 least significant. Every limb stays in 0 to 65535 between
    /// operations, which is why the slots are not open to writers outside the boot assembly.
    /// </summary>
    internal readonly long[] mBigInt = new long[INT64_ARR_SIZE];

    public BigInt()
    {
    }

    public BigInt(BigInt _init)
    {
        ArgumentNullException.ThrowIfNull(_init);
        initFromMyIntArr(_init.mBigInt, _init.mIsNegative);
    }

    public BigInt(long _n, bool _isNegative) => InitFromInt(_n, _isNegative);

    public BigInt(string _strBigInt, bool _isNegativ) => InitFromStr(_strBigInt, _isNegativ);

    /// <summary>A new instance of the value 1.</summary>
    public static BigInt one => new(1, false);

    /// <summary>
    /// Reads a decimal text without sign (the sign comes from the flag). A text longer than
    /// <see cref="MAX_DEC_LEN"/> leaves the instance as it was.
    /// </summary>
    public void InitFromStr(string _strBigInt, bool _isNegativ)
    {
        ArgumentNullException.ThrowIfNull(_strBigInt);
        if (_strBigInt.Length > MAX_DEC_LEN)
        {
            return;
        }

        mIsNegative = _isNegativ;
        var limbs = mBigInt;
        Array.Clear(limbs);

        // value = value * 10 + digit. Each character is cut to one nibble, as in the packed-decimal
        // load, so a stray non-digit yields some value but never a limb out of range.
        var used = 0;
        foreach (var ch in _strBigInt)
        {
            long carry = (ch - '0') & 0xF;
            for (var j = 0; j < used; j++)
            {
                var t = (limbs[j] * 10) + carry;
                limbs[j] = t & LimbMask;
                carry = t >> BLOCK_BIT_LEN;
            }

            if (carry != 0)
            {
                limbs[used++] = carry;
            }
        }
    }

    /// <summary>Reads a binary text, most significant digit first; every character other than 1 counts as 0.</summary>
    public void InitFromBinaryStr(string _binStr)
    {
        ArgumentNullException.ThrowIfNull(_binStr);
        mIsNegative = false;
        var limbs = mBigInt;
        Array.Clear(limbs);

        // Only the last 384 digits survive the left shifts.
        var len = _binStr.Length;
        var count = Math.Min(len, CapacityBits);
        for (var bit = 0; bit < count; bit++)
        {
            if (_binStr[len - 1 - bit] == '1')
            {
                limbs[bit >> 4] |= 1L << (bit & 15);
            }
        }
    }

    /// <summary>
    /// Sets the value to <paramref name="_n"/> (meant to be the magnitude, 0 to 2^32 - 1) with the given
    /// sign flag. A larger value spreads over limbs 0 to 3; a negative one counts as its magnitude with
    /// the flag inverted, so every limb stays in range.
    /// </summary>
    public void InitFromInt(long _n, bool _isNegative)
    {
        Array.Clear(mBigInt);
        var magnitude = _n < 0 ? (ulong)-_n : (ulong)_n;
        mIsNegative = _n < 0 ? !_isNegative : _isNegative;
        SetLowLimbs(mBigInt, magnitude);
    }

    public void InitToZero()
    {
        mIsNegative = false;
        Array.Clear(mBigInt);
    }

    private void initFromMyIntArr(long[] _nmyInt, bool _isNegative)
    {
        Array.Copy(_nmyInt, mBigInt, INT64_ARR_SIZE);
        mIsNegative = _isNegative;
    }

    /// <summary>Decimal text of the magnitude: no sign, and zero prints as the empty text.</summary>
    public string ToStr()
    {
        Span<uint> words = stackalloc uint[BigIntWords.Words];
        var used = BigIntWords.Load(mBigInt, words);

        // 2^384 has 116 decimal digits.
        Span<char> buf = stackalloc char[120];
        var n = BigIntWords.WriteDecimal(words[..used], buf);
        return n == 0 ? string.Empty : new string(buf[^n..]);
    }

    /// <summary>Binary text of the magnitude, most significant digit first: no sign, no leading zeros, empty for zero.</summary>
    public string ToBinaryStr()
    {
        var bits = BitLength(mBigInt);
        if (bits == 0)
        {
            return string.Empty;
        }

        return string.Create(bits, mBigInt, static (span, limbs) =>
        {
            var top = span.Length - 1;
            for (var i = 0; i <= top; i++)
            {
                var bit = top - i;
                span[i] = ((limbs[bit >> 4] >> (bit & 15)) & 1) != 0 ? '1' : '0';
            }
        });
    }

    /// <summary>
    /// Binary text of a non-negative value, empty for 0. A negative argument gives the digits of its
    /// magnitude, as the other texts of this class carry no sign.
    /// </summary>
    public static string LongToBinStr(long _val)
    {
        if (_val == 0)
        {
            return string.Empty;
        }

        var magnitude = _val < 0 ? (ulong)-_val : (ulong)_val;
        var bits = 64 - System.Numerics.BitOperations.LeadingZeroCount(magnitude);
        return string.Create(bits, magnitude, static (span, v) =>
        {
            for (var i = span.Length - 1; i >= 0; i--)
            {
                span[i] = (v & 1) != 0 ? '1' : '0';
                v >>= 1;
            }
        });
    }

    /// <summary>
    /// Eight characters packing the low 64 bits (nibbles 0 to 15) two nibbles each: character i holds
    /// nibble 2i in its low four bits and nibble 2i + 1 in the four above.
    /// </summary>
    public char[] BigIntToCharArr()
    {
        var chars = new char[8];
        for (var i = 0; i < chars.Length; i++)
        {
            chars[i] = (char)((mBigInt[i >> 1] >> (8 * (i & 1))) & 0xFF);
        }

        return chars;
    }

    /// <summary>Bit length rounded up to whole nibbles: 0 for zero, 4 for 1 to 15, 20 for 65536.</summary>
    internal int getShiftCnt()
    {
        var t = INT64_ARR_SIZE - 1;
        while (t > 0 && mBigInt[t] == 0)
        {
            t--;
        }

        var limb = mBigInt[t];
        var z = 4;
        while (z > 0 && (limb >> (4 * (4 - z))) != 0)
        {
            z--;
        }

        return (16 * (t + 1)) - (4 * z);
    }

    /// <summary>Shifts the magnitude left; bits pushed past limb 23 are lost. The sign flag is kept.</summary>
    public static BigInt operator <<(BigInt _leftOper, int _n) => Shift(_leftOper, _n);

    /// <summary>Shifts the magnitude right; bits leaving limb 0 are lost. The sign flag is kept, also on a zero result.</summary>
    public static BigInt operator >>(BigInt _leftOper, int _n) => Shift(_leftOper, -(long)_n);

    /// <summary>
    /// The magnitude moved up by n bits (down for a negative n) in a new instance with the same sign
    /// flag; bits that leave the store either way are lost.
    /// </summary>
    private static BigInt Shift(BigInt x, long n)
    {
        var res = Signed(x.mIsNegative);
        if (n >= CapacityBits || n <= -CapacityBits)
        {
            return res;
        }

        // n = 16q + r with 0 <= r < 16, also for negative n: limb j takes the low bits of limb j - q
        // shifted up by r and the top r bits of the limb below it.
        var q = (int)(n >> 4);
        var r = (int)(n & 15);
        var src = x.mBigInt;
        var dst = res.mBigInt;
        for (var j = 0; j < INT64_ARR_SIZE; j++)
        {
            var hi = j - q;
            long v = 0;
            if ((uint)hi < INT64_ARR_SIZE)
            {
                v = src[hi] << r;
            }

            if (r != 0 && (uint)(hi - 1) < INT64_ARR_SIZE)
            {
                v |= src[hi - 1] >> (16 - r);
            }

            dst[j] = v & LimbMask;
        }

        return res;
    }

    private static BigInt Signed(bool negative) => new() { mIsNegative = negative };

    private static void SetLowLimbs(long[] limbs, ulong value)
    {
        for (var i = 0; i < 4; i++)
        {
            limbs[i] = (long)(value & LimbMask);
            value >>= BLOCK_BIT_LEN;
        }
    }

    private static int BitLength(long[] limbs)
    {
        for (var t = INT64_ARR_SIZE - 1; t >= 0; t--)
        {
            if (limbs[t] != 0)
            {
                return (16 * t) + 64 - System.Numerics.BitOperations.LeadingZeroCount((ulong)limbs[t]);
            }
        }

        return 0;
    }
}
