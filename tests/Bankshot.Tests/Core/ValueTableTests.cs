using Bankshot.Platform;
using Xunit;

namespace Bankshot.Tests.Core;

/// <summary>A content list by its entries' values: a gap stays empty, and a list that two entries claim one value in, or a negative value, is refused by name.</summary>
public class ValueTableTests
{
    private sealed record Entry(string Name, int Value);

    [Fact]
    public void Entries_sit_at_their_values_and_a_gap_is_empty()
    {
        var a = new Entry("a", 2);
        var b = new Entry("b", 0);
        var table = ValueTable.Build(new[] { a, b }, e => e.Value, e => e.Name, "kind");
        Assert.Equal(new[] { b, null, a }, table);
        Assert.Empty(ValueTable.Build(Array.Empty<Entry>(), e => e.Value, e => e.Name, "kind"));
    }

    [Theory]
    [InlineData(1, 1, "kind 'a' and 'b' share the value 1")]
    [InlineData(0, -1, "kind 'b' has the negative value -1")]
    public void A_shared_or_negative_value_is_refused_naming_the_entries(int first, int second, string said)
    {
        var list = new[] { new Entry("a", first), new Entry("b", second) };
        var e = Assert.Throws<InvalidOperationException>(() => ValueTable.Build(list, x => x.Value, x => x.Name, "kind"));
        Assert.StartsWith(said, e.Message);
    }
}
