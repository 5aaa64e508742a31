/*
 * Times three checks of one RSA signature over the same list bytes: a separate hash and VerifyHash
 * as the baseline, VerifyData, and AndroidPatchList.VerifySignature. Setup signs the list once, so
 * they share one key and signature.
 */
using System.Security.Cryptography;
using BenchmarkDotNet.Attributes;

namespace Qel.Benchmarks.PatchData;

/// <summary>The signature check of a 5 MB list against the bare library calls it is made of.</summary>
[MemoryDiagnoser]
public class SignatureBenchmarks
{
    private readonly RSA mSigner = RSA.Create(2048);
    private RSA mVerifier = null!;
    private byte[] mDat = [];
    private byte[] mSig = [];
    private byte[] mModulus = [];
    private byte[] mExponent = [];

    [GlobalSetup]
    public void Setup()
    {
        // 5 MB: 64,000 entries of 36-character paths (78 bytes each).
        mDat = PatchListParseBenchmarks.MakeList(64_000);
        mSig = mSigner.SignData(mDat, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        // False leaves out the private parts, so mVerifier can check signatures but not make them.
        var p = mSigner.ExportParameters(false);
        mModulus = p.Modulus!;
        mExponent = p.Exponent!;
        mVerifier = RSA.Create();
        mVerifier.ImportParameters(p);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        mSigner.Dispose();
        mVerifier.Dispose();
    }

    [Benchmark(Baseline = true)]
    public bool RsaVerifyHash_of_Sha256HashData()
    {
        // Hashing stays inside the timed call, since the other two also start from the whole list.
        var hash = SHA256.HashData(mDat);
        return mVerifier.VerifyHash(hash, mSig, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
    }

    [Benchmark]
    public bool RsaVerifyData() => mVerifier.VerifyData(mDat, mSig, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);

    /// <summary>
    /// Takes the raw modulus and exponent, so any key setup counts in its time; mVerifier is
    /// imported beforehand.
    /// </summary>
    [Benchmark]
    public bool VerifySignature_5MB() => AndroidPatchList.VerifySignature(mDat, mSig, mModulus, mExponent);

    public int ListBytes => mDat.Length;
}
