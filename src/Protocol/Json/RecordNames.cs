using System.Collections.Concurrent;
using Newtonsoft.Json;

namespace PuzzleBattle.Protocol.Json;

/// <summary>
/// Field names known to the records, handed to the reader so that keys arrive as the same strings instead of
/// a new string per key. Reads need no lock; names are added as record types are first read.
/// </summary>
internal sealed class RecordNames : JsonNameTable
{
    public static readonly RecordNames Shared = new();

    private readonly ConcurrentDictionary<string, string> _names = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, string>.AlternateLookup<ReadOnlySpan<char>> _lookup;

    private RecordNames() => _lookup = _names.GetAlternateLookup<ReadOnlySpan<char>>();

    /// <summary>The one string the reader hands out for <paramref name="name"/>.</summary>
    public string Add(string name) => _names.GetOrAdd(name, name);

    public override string? Get(char[] key, int start, int length) =>
        _lookup.TryGetValue(key.AsSpan(start, length), out var name) ? name : null;
}
