namespace Qel.Catalog;

/// <summary>What the content build and the game agree on about remote locations in a catalog.</summary>
public static class RemoteLocations
{
    /// <summary>Prefix of every remote location's internal id; the content build writes it and the game's location hook replaces it.</summary>
    public const string HostPlaceholder = "https://qel-remote-host.invalid/";
}
