/// <summary>
/// What a patch session that did not fail leaves for the boot: the hot assembly's bytes (none when the package has
/// no readable copy) and, when the CDN served a list that verified, that list, with the cache brought up to date.
/// </summary>
internal sealed record PatchResult(byte[]? HotDll, AndroidPatchList.Document? List)
{
    /// <summary>True when the hot assembly comes from the CDN's patch; false: the copy shipped in the package.</summary>
    public bool FromCdn => List is not null;
}
