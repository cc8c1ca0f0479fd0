/*
 * Builds array values, copying the collected items so the result doesn't share their memory.
 */
namespace PuzzleBattle.Protocol.Json;

internal sealed class ArrayKind<TElement> : ListKindBase<TElement[], TElement>
{
    public override TElement[] Empty() => [];

    protected override TElement[] Build(ReadOnlySpan<TElement> items) => items.ToArray();
}
