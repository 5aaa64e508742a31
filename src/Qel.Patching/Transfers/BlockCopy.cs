namespace Qel.Patching;

/// <summary>Bytes of a new file that an earlier version holds: <see cref="Length"/> bytes at <see cref="OldOffset"/> of it go to <see cref="NewOffset"/>.</summary>
public readonly record struct BlockCopy(long NewOffset, long OldOffset, long Length);
