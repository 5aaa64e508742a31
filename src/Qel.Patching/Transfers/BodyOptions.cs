namespace Qel.Patching;

/// <summary>What the requests of one user share.</summary>
/// <param name="Client">The client for http(s) locations.</param>
/// <param name="StallSeconds">Seconds without a byte (or, before it, the answer's head) after which a request fails; 0 or less: never.</param>
/// <param name="Time">The clock the stall is counted on.</param>
internal sealed record BodyOptions(HttpClient Client, int StallSeconds, TimeProvider Time);
