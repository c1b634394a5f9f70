/*
 * Checks how UriHelper joins a base address with one or more references, and how QueryBuilder
 * gathers name and value pairs behind a fixed path and renders them as a list or a whole address.
 */
using Quorvel.Helpers;

namespace Framework.Tests;

public class WebHelperTests
{
    /// <summary>
    /// The closing slash of the base decides what survives: "pseudonym/" stays as a folder, while
    /// "pseudonym" is replaced by "en".
    /// </summary>
    [Theory]
    [InlineData("https://host/pseudo/pseudonym/", "en", "https://host/pseudo/pseudonym/en")]
    [InlineData("https://host/pseudo/pseudonym", "en", "https://host/pseudo/en")]
    [InlineData("https://host/a/b/", "https://other/x", "https://other/x")]
    [InlineData("https://host/a/b/", "../c", "https://host/a/c")]
    [InlineData("https://host/a/b", "?q=1", "https://host/a/b?q=1")]
    public void Combining_resolves_the_reference_against_the_base(string baseUri, string reference, string expected) =>
        Assert.Equal(expected, UriHelper.CombineToString(baseUri, reference));

    [Fact]
    public void Combining_many_goes_left_to_right()
    {
        Assert.Equal("https://host/api/v1/items", UriHelper.CombineToString("https://host/", "api/", "v1/", "items"));
        Assert.Throws<ArgumentException>(() => UriHelper.Combine("https://host/"));
    }

    [Fact]
    public void Query_builder_appends_pairs_in_order_and_skips_missing_values()
    {
        // The "old=1" of the start address is not carried over, and the repeated "n" yields two
        // pairs, not one overwritten value.
        var query = new QueryBuilder("https://host/pseudo/pseudonym/en?old=1")
            .Append("capitalize", true)
            .Append("skipped", null)
            .Append("n", 3)
            .Append("n", 1.5);
        Assert.Equal(["capitalize=True", "n=3", "n=1.5"], query.GetAssignments());
        Assert.Equal("capitalize=True&n=3&n=1.5", query.GetQueryParams());
        Assert.Equal("https://host/pseudo/pseudonym/en?capitalize=True&n=3&n=1.5", query.ToString());

        // Clearing drops the pairs but leaves the "?" at the end.
        Assert.Equal("https://host/pseudo/pseudonym/en?", query.Clear().ToString());
        Assert.Empty(query.Entries);
    }
}
