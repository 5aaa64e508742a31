public sealed partial class BigInt
{
    /// <summary>Sum; a carry out of limb 23 is lost. A negative result only when both operands are negative or the negative one is the larger.</summary>
    public static BigInt operator +(BigInt _leftOper, BigInt _rigOper)
    {
        if (_leftOper.mIsNegative != _rigOper.mIsNegative)
        {
            // x + (-y) is x - y on the magnitudes, whichever side carries the sign.
            return _leftOper.mIsNegative
                ? MagnitudeDifference(_rigOper.mBigInt, _leftOper.mBigInt)
                : MagnitudeDifference(_leftOper.mBigInt, _rigOper.mBigInt);
        }

        return MagnitudeSum(_leftOper.mBigInt, _rigOper.mBigInt, _leftOper.mIsNegative);
    }

    /// <summary>Sum with a long, read as <c>new BigInt(_nRight, false)</c>.</summary>
    public static BigInt operator +(BigInt _leftOper, long _nRight) => _leftOper + new BigInt(_nRight, false);

    /// <summary>Difference; equal operands give a zero with a clear sign flag.</summary>
    public static BigInt operator -(BigInt _leftOper, BigInt _rigOper)
    {
        var x = _leftOper;
        var y = _rigOper;
        if (x.mIsNegative != y.mIsNegative)
        {
            // -|x| - y = -(|x| + y); x - (-|y|) = x + |y|.
            return MagnitudeSum(x.mBigInt, y.mBigInt, x.mIsNegative);
        }

        // Both non-negative: x - y. Both negative: |y| - |x|.
        return x.mIsNegative
            ? MagnitudeDifference(y.mBigInt, x.mBigInt)
            : MagnitudeDifference(x.mBigInt, y.mBigInt);
    }

    /// <summary>
    /// Product, negative exactly when one operand is negative (a zero product included). A product
    /// beyond 384 bits keeps its low 384 bits.
    /// </summary>
    public static BigInt operator *(BigInt _leftOper, BigInt _rigOper)
    {
        var res = Signed(_leftOper.mIsNegative != _rigOper.mIsNegative);
        Span<uint> a = stackalloc uint[BigIntWords.Words];
        Span<uint> b = stackalloc uint[BigIntWords.Words];
        var na = BigIntWords.Load(_leftOper.mBigInt, a);
        var nb = BigIntWords.Load(_rigOper.mBigInt, b);
        if (na == 0 || nb == 0)
        {
            return res;
        }

        Span<uint> p = stackalloc uint[2 * BigIntWords.Words];
        BigIntWords.Multiply(a[..na], b[..nb], p);
        BigIntWords.Store(p[..Math.Min(na + nb, BigIntWords.Words)], res.mBigInt);
        return res;
    }

    /// <summary>
    /// Quotient of the magnitudes truncated toward zero, negative exactly when the sign flags differ
    /// (so a zero quotient may be negative). A zero divisor raises nothing and gives all ones up to
    /// the dividend's nibble-rounded bit length, as bitwise long division against zero does.
    /// </summary>
    public static BigInt operator /(BigInt _leftOper, BigInt _rigOper) => DivMod(_leftOper, _rigOper, true);

    /// <summary>|x| mod |y| with a clear sign flag; the operands' signs play no part. A zero divisor gives |x|.</summary>
    public static BigInt operator %(BigInt _leftOper, BigInt _rigOper) => DivMod(_leftOper, _rigOper, false);

    private static BigInt DivMod(BigInt x, BigInt y, bool quotient)
    {
        var res = Signed(quotient && x.mIsNegative != y.mIsNegative);
        if (!BigIntWords.DivRem(x.mBigInt, y.mBigInt, quotient ? res.mBigInt : null, quotient ? null : res.mBigInt))
        {
            // Zero divisor: what bitwise long division gives, with nothing to subtract.
            if (quotient)
            {
                FillOnes(res.mBigInt, x.getShiftCnt());
            }
            else
            {
                Array.Copy(x.mBigInt, res.mBigInt, INT64_ARR_SIZE);
            }
        }

        return res;
    }

    /// <summary>Sets the low <paramref name="bits"/> bits.</summary>
    private static void FillOnes(long[] limbs, int bits)
    {
        for (var i = 0; i < bits >> 4; i++)
        {
            limbs[i] = LimbMask;
        }

        if ((bits & 15) != 0)
        {
            limbs[bits >> 4] = (1L << (bits & 15)) - 1;
        }
    }

    /// <summary>Limb-wise AND of the magnitudes; the result's sign flag is clear.</summary>
    public static BigInt operator &(BigInt _leftOper, BigInt _rigOper)
    {
        var res = new BigInt();
        for (var i = 0; i < INT64_ARR_SIZE; i++)
        {
            res.mBigInt[i] = _leftOper.mBigInt[i] & _rigOper.mBigInt[i];
        }

        return res;
    }

    /// <summary>Limb-wise OR of the magnitudes; the result's sign flag is clear.</summary>
    public static BigInt operator |(BigInt _leftOper, BigInt _rigOper)
    {
        var res = new BigInt();
        for (var i = 0; i < INT64_ARR_SIZE; i++)
        {
            res.mBigInt[i] = _leftOper.mBigInt[i] | _rigOper.mBigInt[i];
        }

        return res;
    }

    /// <summary>
    /// AND with the low limbs of a long (meant to be 0 to 2^32 - 1; other values act through their
    /// 64-bit pattern on limbs 0 to 3). Limbs above are 0 and the sign flag is clear.
    /// </summary>
    public static BigInt operator &(BigInt _leftOper, long _nRight)
    {
        var res = new BigInt();
        var bits = (ulong)_nRight;
        for (var i = 0; i < 4; i++)
        {
            res.mBigInt[i] = _leftOper.mBigInt[i] & (long)(bits & LimbMask);
            bits >>= BLOCK_BIT_LEN;
        }

        return res;
    }

    public static BigInt operator &(long _nLeft, BigInt _rigOper) => _rigOper & _nLeft;

    /// <summary>OR of a long into the low limbs of a copy that keeps the operand's sign flag.</summary>
    public static BigInt operator |(BigInt _leftOper, long _nRight)
    {
        var res = new BigInt(_leftOper);
        var bits = (ulong)_nRight;
        for (var i = 0; i < 4; i++)
        {
            res.mBigInt[i] |= (long)(bits & LimbMask);
            bits >>= BLOCK_BIT_LEN;
        }

        return res;
    }

    public static BigInt operator |(long _nLeft, BigInt _rigOper) => _rigOper | _nLeft;

    /// <summary>Integer ordering; a negative zero lies below zero.</summary>
    public static bool operator >=(BigInt _leftOper, BigInt _rigOper) => CompareSigned(_leftOper, _rigOper) >= 0;

    /// <summary>Integer ordering; a negative zero lies below zero.</summary>
    public static bool operator <=(BigInt _leftOper, BigInt _rigOper) => CompareSigned(_leftOper, _rigOper) <= 0;

    /// <summary>Same sign flag and same limbs; a negative zero is not equal to zero.</summary>
    public static bool IsEqual(BigInt _leftOper, BigInt _rigOper) =>
        _leftOper.mIsNegative == _rigOper.mIsNegative
        && _leftOper.mBigInt.AsSpan().SequenceEqual(_rigOper.mBigInt);

    public static bool IsUnEqual(BigInt _leftOper, BigInt _rigOper) => !IsEqual(_leftOper, _rigOper);

    /// <summary>
    /// _X to the power _Y, wrapping modulo 2^64. For a negative exponent the truncated value of the
    /// fraction: 1 for a base of 1, plus or minus 1 for a base of -1, otherwise 0.
    /// </summary>
    public static long PowMyInt(long _X, long _Y)
    {
        if (_Y < 0)
        {
            // Decided from the base, not from the wrapped power, which can come back as 1 for a large base.
            return _X switch
            {
                1 => 1,
                -1 => (_Y & 1) != 0 ? -1 : 1,
                _ => 0,
            };
        }

        var e = (ulong)_Y;
        var x = _X;
        var result = (e & 1) != 0 ? x : 1;
        unchecked
        {
            while (e >= 2)
            {
                x *= x;
                if ((e & 2) != 0)
                {
                    result *= x;
                }

                e >>= 1;
            }
        }

        return result;
    }

    /// <summary>
    /// |_base| to the power |_ex| modulo |_n|, never negative; an exponent of zero gives 1 without
    /// reduction. The power is exact for every modulus that fits the store. A zero modulus reduces
    /// nothing, so the power comes back truncated to 384 bits.
    /// </summary>
    public static BigInt BiPowMod(BigInt _base, BigInt _ex, BigInt _n)
    {
        Span<uint> e = stackalloc uint[BigIntWords.Words];
        var ne = BigIntWords.Load(_ex.mBigInt, e);
        if (ne == 0)
        {
            return one;
        }

        Span<uint> m = stackalloc uint[BigIntWords.Words];
        Span<uint> b = stackalloc uint[BigIntWords.Words];
        var nm = BigIntWords.Load(_n.mBigInt, m);
        BigIntWords.Load(_base.mBigInt, b);
        var res = new BigInt();
        Span<uint> r = stackalloc uint[BigIntWords.Words];
        if (nm == 0)
        {
            BigIntWords.PowTruncated(b, e[..ne], r);
        }
        else
        {
            BigIntWords.PowMod(b, e[..ne], m[..nm], r);
        }

        BigIntWords.Store(r, res.mBigInt);
        return res;
    }

    private static int CompareSigned(BigInt x, BigInt y)
    {
        if (x.mIsNegative != y.mIsNegative)
        {
            return x.mIsNegative ? -1 : 1;
        }

        var c = CompareMagnitudes(x.mBigInt, y.mBigInt);
        return x.mIsNegative ? -c : c;
    }

    private static int CompareMagnitudes(long[] a, long[] b)
    {
        for (var i = INT64_ARR_SIZE - 1; i >= 0; i--)
        {
            if (a[i] != b[i])
            {
                return a[i] < b[i] ? -1 : 1;
            }
        }

        return 0;
    }

    private static BigInt MagnitudeSum(long[] a, long[] b, bool negative)
    {
        var res = Signed(negative);
        var dst = res.mBigInt;
        long carry = 0;
        for (var j = 0; j < INT64_ARR_SIZE; j++)
        {
            var s = a[j] + b[j] + carry;
            dst[j] = s & LimbMask;
            carry = s >> BLOCK_BIT_LEN;
        }

        return res;
    }

    /// <summary>a - b on magnitudes: non-negative when a is at least b, otherwise minus (b - a).</summary>
    private static BigInt MagnitudeDifference(long[] a, long[] b)
    {
        var swap = CompareMagnitudes(a, b) < 0;
        var big = swap ? b : a;
        var small = swap ? a : b;
        var res = Signed(swap);
        var dst = res.mBigInt;
        long borrow = 0;
        for (var j = 0; j < INT64_ARR_SIZE; j++)
        {
            var d = big[j] - borrow - small[j];
            borrow = d < 0 ? 1 : 0;
            dst[j] = d + (borrow << BLOCK_BIT_LEN);
        }

        return res;
    }
}
