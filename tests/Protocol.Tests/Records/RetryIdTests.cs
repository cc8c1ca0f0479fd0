using PuzzleBattle.Protocol.Records;

namespace PuzzleBattle.Protocol.Tests.Records;

public sealed class RetryIdTests
{
    private const string Alphabet = "0123456789abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ";

    // Every letter and digit equally likely: a byte taken modulo the alphabet, without drawing again past the last
    // whole multiple of it, makes the first eight about a quarter more likely than the rest.
    [Fact]
    public void RetryIdsAreSixteenLettersAndDigitsEachAsLikelyAsAnyOther()
    {
        var ids = Enumerable.Range(0, 20_000).Select(_ => RequestBase.CreateRetryId()).ToList();

        Assert.All(ids, id => Assert.Matches("^[0-9a-zA-Z]{16}$", id));
        Assert.Equal(ids.Count, ids.Distinct(StringComparer.Ordinal).Count());
        var counts = ids.SelectMany(id => id).GroupBy(c => c).ToDictionary(g => g.Key, g => g.Count());
        var expected = ids.Count * 16.0 / Alphabet.Length;
        Assert.All(Alphabet, c => Assert.InRange(counts.GetValueOrDefault(c), expected * 0.9, expected * 1.1));
        Assert.NotEqual(new RequestBase().retry_id, new RequestBase().retry_id);
    }
}
