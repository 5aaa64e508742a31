/*
 * Checks how CatalogDocument.Parse reads catalog JSON: one sound document must survive a round
 * trip, and a table of faulty ones must each be refused. No files are involved; the address passed
 * to Parse is a label that the error message has to repeat.
 */
using System.Text;

namespace Qel.Catalog.Tests;

public sealed class CatalogFileTests
{
    private const string Good = """
        { "format": "qel-catalog", "version": 1, "id": "c",
          "bundles": [ { "name": "b", "internalId": "b.bundle" } ],
          "locations": [ { "keys": ["k"], "internalId": "k.txt", "kind": "text", "bundle": "b" } ] }
        """;

    [Fact]
    public void A_good_catalog_parses_with_its_kinds_and_round_trips()
    {
        var doc = CatalogDocument.Parse(Encoding.UTF8.GetBytes(Good), "file:///c.json");
        Assert.Equal(ResourceKind.Text, doc.Locations[0].Kind);
        // Parsing the output of ToJson again shows that the writer produces a document that passes
        // the reader's own checks, including format, id and the bundle reference.
        var again = CatalogDocument.Parse(doc.ToJson(), "again");
        Assert.Equal("k.txt", again.Locations[0].InternalId);
        Assert.Equal("b", again.Bundles[0].Name);
    }

    /// <summary>
    /// Each row pairs a document with a fragment of the expected message. Several rows leave out
    /// "version" and still reach a later check, so a missing version is not itself a fault. Where a
    /// row has two faults, the fragment fixes which one is reported: the row with empty keys also
    /// names an unlisted bundle, yet must say "needs keys". The "sprite" row is well-formed JSON,
    /// but an unknown kind fails while the document is being read, hence "not valid JSON".
    /// </summary>
    [Theory]
    [InlineData("{ \"format\": \"other\", \"id\": \"c\" }", "is not a catalog")]
    [InlineData("{ \"format\": \"qel-catalog\", \"version\": 2, \"id\": \"c\" }", "format version 2")]
    [InlineData("{ \"format\": \"qel-catalog\", \"version\": 1 }", "has no id")]
    [InlineData("{ \"format\": \"qel-catalog\", \"id\": \"c\", \"remoteHash\": \"h\" }", "without the other")]
    [InlineData("{ \"format\": \"qel-catalog\", \"id\": \"c\", \"bundles\": [ {\"name\": \"b\", \"internalId\": \"x\"}, {\"name\": \"b\", \"internalId\": \"y\"} ] }", "lists bundle 'b' twice")]
    [InlineData("{ \"format\": \"qel-catalog\", \"id\": \"c\", \"locations\": [ { \"keys\": [\"k\"], \"internalId\": \"k\", \"kind\": \"text\", \"bundle\": \"nope\" } ] }", "names bundle 'nope', which the catalog does not list")]
    [InlineData("{ \"format\": \"qel-catalog\", \"id\": \"c\", \"bundles\": [ {\"name\": \"b\", \"internalId\": \"x\"} ], \"locations\": [ { \"keys\": [\"k\"], \"internalId\": \"k\", \"kind\": \"text\", \"bundle\": \"b\", \"dependencies\": [\"gone\"] } ] }", "depends on bundle 'gone'")]
    [InlineData("{ \"format\": \"qel-catalog\", \"id\": \"c\", \"bundles\": [ {\"name\": \"b\", \"internalId\": \"x\"} ], \"locations\": [ { \"keys\": [\"k\"], \"internalId\": \"k\", \"kind\": \"bundle\", \"bundle\": \"b\" } ] }", "not an asset kind")]
    [InlineData("{ \"format\": \"qel-catalog\", \"id\": \"c\", \"locations\": [ { \"keys\": [], \"internalId\": \"k\", \"kind\": \"text\", \"bundle\": \"b\" } ] }", "needs keys")]
    [InlineData("{ \"format\": \"qel-catalog\", \"id\": \"c\", \"locations\": [ { \"keys\": [\"k\"], \"kind\": \"sprite\" } ] }", "not valid JSON")]
    [InlineData("{ \"format\": ", "not valid JSON")]
    [InlineData("null", "is empty")]
    public void A_faulty_catalog_is_refused_naming_it_and_the_fault(string json, string fault)
    {
        var ex = Assert.Throws<ContentException>(() => CatalogDocument.Parse(Encoding.UTF8.GetBytes(json), "file:///x/catalog.json"));
        Assert.Contains("file:///x/catalog.json", ex.Message);
        Assert.Contains(fault, ex.Message);
    }
}
