namespace Qel.Patching;

/// <summary>A coded body that does not decode (bad data, a bad check value); the transfer's fault, never the file's.</summary>
internal sealed class ContentDecodingException(string message, Exception inner) : IOException(message, inner);
