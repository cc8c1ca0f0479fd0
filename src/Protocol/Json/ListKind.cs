/*
 * Gives ListKindBase its List results, copying the read items into a new list.
 */
namespace PuzzleBattle.Protocol.Json;

internal sealed class ListKind<TElement> : ListKindBase<List<TElement>, TElement>
{
    public override List<TElement> Empty() => [];

    protected override List<TElement> Build(ReadOnlySpan<TElement> items) => [.. items];
}
