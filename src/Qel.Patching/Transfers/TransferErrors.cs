using System.Net.Sockets;

namespace Qel.Patching;

/// <summary>What a failed transfer's exception means, in words: the shared wording of every transfer.</summary>
internal static class TransferErrors
{
    /// <summary>True when the server reset or aborted the connection.</summary>
    public static bool IsReset(Exception ex) =>
        Find<SocketException>(ex)?.SocketErrorCode is SocketError.ConnectionReset or SocketError.ConnectionAborted;

    /// <summary>True when no connection could be made (refused, unknown host, TLS refused).</summary>
    public static bool IsConnectFailure(Exception ex) =>
        ex is HttpRequestException { HttpRequestError: HttpRequestError.ConnectionError or HttpRequestError.NameResolutionError or HttpRequestError.SecureConnectionError };

    /// <summary>True when a coded body did not decode.</summary>
    public static bool IsCorruptCoding(Exception ex) => Find<ContentDecodingException>(ex) is not null;

    /// <summary>"body cut short: X of N bytes".</summary>
    public static string CutShort(long received, long size) => $"body cut short: {received} of {size} bytes";

    /// <summary>The cause of a write fault: the exception's type and text.</summary>
    public static string Reason(Exception ex) => ex.GetType().Name + ": " + ex.Message;

    /// <summary>"connection reset by the server", "connection failed: ...", and so on; the exception's own text otherwise.</summary>
    public static string Describe(Exception ex)
    {
        if (Find<ContentDecodingException>(ex) is { } corrupt)
        {
            return corrupt.Message;
        }

        if (IsReset(ex))
        {
            return "connection reset by the server";
        }

        if (IsConnectFailure(ex))
        {
            return $"connection failed: {Find<SocketException>(ex)?.Message ?? ex.Message}";
        }

        // Before the head (a request error) or within a body whose length was not checked here (an I/O error).
        if (Find<HttpRequestException>(ex) is { HttpRequestError: HttpRequestError.ResponseEnded }
            || Find<HttpIOException>(ex) is { HttpRequestError: HttpRequestError.ResponseEnded })
        {
            return "connection closed before the answer was complete";
        }

        return $"{ex.GetType().Name}: {ex.Message}";
    }

    private static T? Find<T>(Exception? ex)
        where T : Exception
    {
        for (; ex is not null; ex = ex.InnerException)
        {
            if (ex is T found)
            {
                return found;
            }
        }

        return null;
    }
}
