namespace Qel.Patching;

/// <summary>One content-defined chunk of a file: where it starts, how long it is, and its SHA-256.</summary>
public readonly record struct Chunk(long Offset, int Length, byte[] Sha256);
