using System.Numerics;

/// <summary>
/// Word-level kernels behind <see cref="BigInt"/>'s multiply, divide, remainder, power and decimal print.
/// The 16-bit limbs are packed two to a 32-bit word for the inner loops, which keeps the products of
/// one word pair inside 64 bits and lets the long division estimate a quotient word with one hardware
/// division. All buffers are caller-owned spans, so the kernels allocate nothing.
/// </summary>
internal static class BigIntWords
{
    /// <summary>32-bit words of the store (384 bits).</summary>
    public const int Words = BigInt.INT64_ARR_SIZE / 2;

    /// <summary>
    /// Packs the limbs two to a word and returns the count of words up to the highest non-zero one.
    /// Words from that count up are left as they were.
    /// </summary>
    public static int Load(long[] limbs, Span<uint> words)
    {
        var n = WordLength(limbs);
        for (var i = 0; i < n; i++)
        {
            words[i] = Word(limbs, i);
        }

        return n;
    }

    /// <summary>Writes the words into the low limbs; limbs above them are not touched.</summary>
    public static void Store(ReadOnlySpan<uint> words, long[] limbs)
    {
        for (var i = 0; i < words.Length; i++)
        {
            SetWord(limbs, i, words[i]);
        }
    }

    /// <summary>Number of words up to the highest non-zero one.</summary>
    public static int Length(ReadOnlySpan<uint> words)
    {
        var n = words.Length;
        while (n > 0 && words[n - 1] == 0)
        {
            n--;
        }

        return n;
    }

    /// <summary>Schoolbook product: <paramref name="res"/> (at least a + b words) = a * b.</summary>
    public static void Multiply(ReadOnlySpan<uint> a, ReadOnlySpan<uint> b, Span<uint> res)
    {
        res[..(a.Length + b.Length)].Clear();
        for (var i = 0; i < a.Length; i++)
        {
            ulong ai = a[i];
            if (ai == 0)
            {
                continue;
            }

            ulong carry = 0;
            var row = res.Slice(i, b.Length + 1);
            for (var j = 0; j < b.Length; j++)
            {
                var t = (ai * b[j]) + row[j] + carry;
                row[j] = (uint)t;
                carry = t >> 32;
            }

            row[b.Length] = (uint)carry;
        }
    }

    /// <summary>Squares a (a.Length * 2 words into <paramref name="res"/>), using the symmetry of the cross terms.</summary>
    public static void Square(ReadOnlySpan<uint> a, Span<uint> res)
    {
        var n = a.Length;
        res[..(2 * n)].Clear();

        // Cross terms a[i] * a[j] for i < j, once each.
        for (var i = 0; i < n; i++)
        {
            ulong ai = a[i];
            if (ai == 0)
            {
                continue;
            }

            ulong carry = 0;
            for (var j = i + 1; j < n; j++)
            {
                var t = (ai * a[j]) + res[i + j] + carry;
                res[i + j] = (uint)t;
                carry = t >> 32;
            }

            res[i + n] = (uint)carry;
        }

        // Double them, then add the squares on the diagonal.
        uint top = 0;
        for (var k = 0; k < 2 * n; k++)
        {
            var w = res[k];
            res[k] = (w << 1) | top;
            top = w >> 31;
        }

        ulong c = 0;
        for (var i = 0; i < n; i++)
        {
            ulong ai = a[i];
            var sq = ai * ai;
            var lo = (ulong)res[2 * i] + (uint)sq + c;
            res[2 * i] = (uint)lo;
            var hi = (ulong)res[(2 * i) + 1] + (sq >> 32) + (lo >> 32);
            res[(2 * i) + 1] = (uint)hi;
            c = hi >> 32;
        }
    }

    /// <summary>
    /// Long division of trimmed u by trimmed, non-zero v. The quotient goes to q (u.Length - v.Length + 1
    /// words, or nothing when u is the shorter) unless q is empty; the remainder to r (v.Length words).
    /// </summary>
    public static void DivRem(ReadOnlySpan<uint> u, ReadOnlySpan<uint> v, Span<uint> q, Span<uint> r)
    {
        var m = u.Length;
        var n = v.Length;
        if (!q.IsEmpty)
        {
            q.Clear();
        }

        r[..n].Clear();
        if (m < n)
        {
            u.CopyTo(r);
            return;
        }

        if (n == 1)
        {
            r[0] = DivSmall(u, v[0], q);
            return;
        }

        var s = BitOperations.LeadingZeroCount(v[n - 1]);
        Span<uint> vn = stackalloc uint[2 * Words];
        Span<uint> un = stackalloc uint[(2 * Words) + 1];
        ShiftLeftInto(v, s, vn);
        un[m] = ShiftLeftInto(u, s, un);
        DivNormalized(un[..(m + 1)], vn[..n], q);
        for (var i = 0; i < n; i++)
        {
            r[i] = RemainderWord(un, i, s);
        }
    }

    /// <summary>
    /// |x| / |y| and |x| mod |y| straight from the limbs: the quotient limbs go to <paramref name="q"/>
    /// and the remainder limbs to <paramref name="r"/> where given, both fresh zero arrays. Reading and
    /// normalising the operands in one pass keeps the copies to a minimum. Returns false, writing
    /// nothing, when y is zero.
    /// </summary>
    public static bool DivRem(long[] x, long[] y, long[]? q, long[]? r)
    {
        var n = WordLength(y);
        if (n == 0)
        {
            return false;
        }

        var m = WordLength(x);
        if (m < n)
        {
            if (r is not null)
            {
                Array.Copy(x, r, BigInt.INT64_ARR_SIZE);
            }

            return true;
        }

        Span<uint> qw = stackalloc uint[Words];
        Span<uint> un = stackalloc uint[Words + 1];
        if (n == 1)
        {
            for (var i = 0; i < m; i++)
            {
                un[i] = Word(x, i);
            }

            var rem = DivSmall(un[..m], Word(y, 0), q is null ? [] : qw);
            if (r is not null)
            {
                SetWord(r, 0, rem);
            }
        }
        else
        {
            var s = BitOperations.LeadingZeroCount(Word(y, n - 1));
            Span<uint> vn = stackalloc uint[Words];
            LoadShifted(y, n, s, vn);
            un[m] = LoadShifted(x, m, s, un);
            DivNormalized(un[..(m + 1)], vn[..n], q is null ? [] : qw);
            if (r is not null)
            {
                // Undo the normalising shift; un[n] is 0 by now.
                for (var i = 0; i < n; i++)
                {
                    SetWord(r, i, s == 0 ? un[i] : (un[i] >> s) | (un[i + 1] << (32 - s)));
                }
            }
        }

        if (q is not null)
        {
            for (var i = 0; i <= m - n; i++)
            {
                SetWord(q, i, qw[i]);
            }
        }

        return true;
    }

    /// <summary>Divides u by one word d, quotient into q unless it is empty; returns the remainder.</summary>
    private static uint DivSmall(ReadOnlySpan<uint> u, ulong d, Span<uint> q)
    {
        ulong rem = 0;
        for (var i = u.Length - 1; i >= 0; i--)
        {
            var cur = (rem << 32) | u[i];
            var qd = cur / d;
            rem = cur - (qd * d);
            if (!q.IsEmpty)
            {
                q[i] = (uint)qd;
            }
        }

        return (uint)rem;
    }

    /// <summary>
    /// The long-division loop on operands shifted so the divisor's top word has its high bit set
    /// (the quotient estimate is then at most two too large). un holds the dividend with one spill
    /// word on top and ends with the shifted remainder in its low vn.Length words; the quotient
    /// words go to q unless it is empty.
    /// </summary>
    private static void DivNormalized(Span<uint> un, ReadOnlySpan<uint> vn, Span<uint> q)
    {
        var n = vn.Length;
        var m = un.Length - 1;
        ulong vTop = vn[n - 1];
        ulong vNext = vn[n - 2];
        const ulong B = 1UL << 32;
        for (var j = m - n; j >= 0; j--)
        {
            var num = ((ulong)un[j + n] << 32) | un[j + n - 1];
            var qhat = num / vTop;
            var rhat = num - (qhat * vTop);
            while (qhat >= B || qhat * vNext > ((rhat << 32) | un[j + n - 2]))
            {
                qhat--;
                rhat += vTop;
                if (rhat >= B)
                {
                    break;
                }
            }

            // un[j .. j+n] -= qhat * vn
            long k = 0;
            long t;
            for (var i = 0; i < n; i++)
            {
                var p = qhat * vn[i];
                t = un[i + j] - k - (long)(p & 0xFFFFFFFF);
                un[i + j] = (uint)t;
                k = (long)(p >> 32) - (t >> 32);
            }

            t = un[j + n] - k;
            un[j + n] = (uint)t;
            if (t < 0)
            {
                // The estimate was one too large: add the divisor back.
                qhat--;
                ulong c = 0;
                for (var i = 0; i < n; i++)
                {
                    var sum = (ulong)un[i + j] + vn[i] + c;
                    un[i + j] = (uint)sum;
                    c = sum >> 32;
                }

                un[j + n] += (uint)c;
            }

            if (!q.IsEmpty)
            {
                q[j] = (uint)qhat;
            }
        }
    }

    /// <summary>Word i of the remainder that the normalising shift by s left in un.</summary>
    private static uint RemainderWord(ReadOnlySpan<uint> un, int i, int s) =>
        s == 0 ? un[i] : (un[i] >> s) | (un[i + 1] << (32 - s));

    /// <summary>dst = src shifted left by s (0 to 31) bits; returns the bits pushed out of the top word.</summary>
    private static uint ShiftLeftInto(ReadOnlySpan<uint> src, int s, Span<uint> dst)
    {
        if (s == 0)
        {
            src.CopyTo(dst);
            return 0;
        }

        uint carry = 0;
        for (var i = 0; i < src.Length; i++)
        {
            var w = src[i];
            dst[i] = (w << s) | carry;
            carry = w >> (32 - s);
        }

        return carry;
    }

    /// <summary>The low n words of the limbs shifted left by s (0 to 31) bits; returns the bits pushed out of the top word.</summary>
    private static uint LoadShifted(long[] limbs, int n, int s, Span<uint> dst)
    {
        if (s == 0)
        {
            for (var i = 0; i < n; i++)
            {
                dst[i] = Word(limbs, i);
            }

            return 0;
        }

        uint carry = 0;
        for (var i = 0; i < n; i++)
        {
            var w = Word(limbs, i);
            dst[i] = (w << s) | carry;
            carry = w >> (32 - s);
        }

        return carry;
    }

    /// <summary>Number of words up to the highest non-zero limb.</summary>
    private static int WordLength(long[] limbs) => (limbs.AsSpan().LastIndexOfAnyExcept(0L) >> 1) + 1;

    private static uint Word(long[] limbs, int i) => (uint)limbs[2 * i] | ((uint)limbs[(2 * i) + 1] << 16);

    private static void SetWord(long[] limbs, int i, uint w)
    {
        limbs[2 * i] = w & 0xFFFF;
        limbs[(2 * i) + 1] = w >> 16;
    }

    /// <summary>r (at least m.Length words) = b^e mod m for trimmed, non-zero e and m; b is any store value.</summary>
    public static void PowMod(ReadOnlySpan<uint> b, ReadOnlySpan<uint> e, ReadOnlySpan<uint> m, Span<uint> r)
    {
        var nm = m.Length;
        Span<uint> bb = stackalloc uint[nm];
        var nb = Length(b);
        DivRem(b[..nb], m, [], bb);
        Span<uint> acc = stackalloc uint[nm];
        Span<uint> prod = stackalloc uint[2 * nm];

        // The top exponent bit is 1: 1 * 1 * b, reduced.
        bb.CopyTo(acc);
        var top = (32 * (e.Length - 1)) + 31 - BitOperations.LeadingZeroCount(e[^1]);
        for (var bit = top - 1; bit >= 0; bit--)
        {
            var la = Length(acc);
            Square(acc[..la], prod);
            DivRem(prod[..Length(prod[..(2 * la)])], m, [], acc);
            if (((e[bit >> 5] >> (bit & 31)) & 1) != 0)
            {
                la = Length(acc);
                var lb = Length(bb);
                Multiply(acc[..la], bb[..lb], prod);
                DivRem(prod[..Length(prod[..(la + lb)])], m, [], acc);
            }
        }

        r.Clear();
        acc.CopyTo(r);
    }

    /// <summary>r (Words words) = b^e mod 2^384 for trimmed, non-zero e: the power with no modulus to reduce by.</summary>
    public static void PowTruncated(ReadOnlySpan<uint> b, ReadOnlySpan<uint> e, Span<uint> r)
    {
        Span<uint> acc = stackalloc uint[Words];
        Span<uint> prod = stackalloc uint[2 * Words];
        b[..Words].CopyTo(acc);
        var top = (32 * (e.Length - 1)) + 31 - BitOperations.LeadingZeroCount(e[^1]);
        for (var bit = top - 1; bit >= 0; bit--)
        {
            var la = Length(acc);
            prod.Clear();
            Square(acc[..la], prod);
            prod[..Words].CopyTo(acc);
            if (((e[bit >> 5] >> (bit & 31)) & 1) != 0)
            {
                la = Length(acc);
                var lb = Length(b);
                prod.Clear();
                Multiply(acc[..la], b[..lb], prod);
                prod[..Words].CopyTo(acc);
            }
        }

        acc.CopyTo(r);
    }

    /// <summary>
    /// Decimal digits of a magnitude, written right-aligned into <paramref name="buf"/>; returns the digit
    /// count (0 for zero). Works on a copy by repeated division by 10^9.
    /// </summary>
    public static int WriteDecimal(ReadOnlySpan<uint> value, Span<char> buf)
    {
        const uint Chunk = 1_000_000_000;
        Span<uint> w = stackalloc uint[value.Length];
        value.CopyTo(w);
        var n = Length(w);
        var pos = buf.Length;
        while (n > 0)
        {
            ulong rem = 0;
            for (var i = n - 1; i >= 0; i--)
            {
                var cur = (rem << 32) | w[i];
                var qd = cur / Chunk;
                w[i] = (uint)qd;
                rem = cur - (qd * Chunk);
            }

            while (n > 0 && w[n - 1] == 0)
            {
                n--;
            }

            // Nine digits per chunk, except that the leading chunk stops at its last non-zero digit.
            var r = (uint)rem;
            for (var d = 0; d < 9; d++)
            {
                if (n == 0 && r == 0)
                {
                    break;
                }

                buf[--pos] = (char)('0' + (r % 10));
                r /= 10;
            }
        }

        return buf.Length - pos;
    }
}
