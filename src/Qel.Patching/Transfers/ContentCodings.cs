using System.Net.Http.Headers;

namespace Qel.Patching;

/// <summary>
/// The content codings every transfer asks for and undoes while the body streams in: gzip and brotli. The HTTP
/// layer decodes, not the handler: a range must be asked for unencoded (a decompressing handler offers gzip on every
/// request), an encoded answer's Content-Length is the encoded length and not the file's, and a coding the game
/// cannot read must fail naming it instead of reaching a digest still encoded.
/// </summary>
internal static class ContentCodings
{
    /// <summary>Codings stacked on one answer beyond which it is refused: a server applies one, and each costs a decoder's memory.</summary>
    public const int MaxCodings = 2;

    public const string Gzip = "gzip";
    public const string Brotli = "br";

    /// <summary>Asks for the body compressed where the server will (it may still send it as it is).</summary>
    public static void AcceptCompressed(HttpRequestHeaders headers)
    {
        headers.AcceptEncoding.Add(new StringWithQualityHeaderValue(Gzip));
        headers.AcceptEncoding.Add(new StringWithQualityHeaderValue(Brotli));
    }

    /// <summary>Asks for the body as it is: the byte ranges of a resume are ranges of the file, never of an encoding of it.</summary>
    public static void AcceptIdentityOnly(HttpRequestHeaders headers)
    {
        headers.AcceptEncoding.Clear();
        headers.AcceptEncoding.Add(new StringWithQualityHeaderValue("identity"));
    }

    /// <summary>
    /// The codings an answer's body carries, in the order the server applied them (none: the body is the file
    /// itself), or in <paramref name="error"/> why it cannot be read.
    /// </summary>
    public static string[] Of(HttpContentHeaders headers, out string? error)
    {
        error = null;
        // The raw text: a value the header parser refuses must not pass for no coding at all.
        if (!headers.NonValidated.TryGetValues("Content-Encoding", out var values))
        {
            return [];
        }

        var codings = new List<string>();
        foreach (var value in values)
        {
            foreach (var token in value.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
            {
                if (token.Equals(Gzip, StringComparison.OrdinalIgnoreCase) || token.Equals("x-gzip", StringComparison.OrdinalIgnoreCase))
                {
                    codings.Add(Gzip);
                }
                else if (token.Equals(Brotli, StringComparison.OrdinalIgnoreCase))
                {
                    codings.Add(Brotli);
                }
                else if (!token.Equals("identity", StringComparison.OrdinalIgnoreCase))
                {
                    error = $"unsupported Content-Encoding '{Clip(token)}'";
                    return [];
                }
            }
        }

        if (codings.Count > MaxCodings)
        {
            error = $"Content-Encoding of {codings.Count} codings is not read (at most {MaxCodings})";
            return [];
        }

        return [.. codings];
    }

    private static string Clip(string token) => token.Length <= 40 ? token : token[..40] + "...";
}
