/*
 * Reads a JSON array into a list type that a subclass makes in Build, through one loop for the
 * Newtonsoft reader and a matching one for the UTF-8 reader. Each loop steps token by token, lets
 * the element kind read each value into a temporary Entries buffer, and builds the list at the
 * closing bracket. The two loops must treat elements alike, or a text would give different lists
 * depending on its reader.
 */
using Newtonsoft.Json;
using StrictToken = System.Text.Json.JsonTokenType;
using Utf8JsonReader = System.Text.Json.Utf8JsonReader;

namespace PuzzleBattle.Protocol.Json;

internal abstract class ListKindBase<TList, TElement> : ValueKind<TList>
{
    private readonly ValueKind<TElement> _element = ValueKind.For<TElement>();

    public override bool HasEmpty => true;

    public override bool TryRead(JsonReader reader, out TList value)
    {
        if (reader.TokenType != JsonToken.StartArray)
        {
            value = default!;
            return false;
        }

        var entries = Entries<TElement>.Start();
        try
        {
            while (true)
            {
                TolerantReader.Next(reader);
                if (reader.TokenType == JsonToken.EndArray)
                {
                    break;
                }

                // A null or refused element still takes its place as the kind's empty value, so
                // [5,null,7] gives three entries.
                if (reader.TokenType is not (JsonToken.Null or JsonToken.Undefined) && _element.TryRead(reader, out var item))
                {
                    entries.Add(item);
                }
                else
                {
                    // Steps over a refused object or array whole; this relies on the element kind
                    // refusing before it moves the reader.
                    reader.Skip();
                    entries.Add(_element.Empty());
                }
            }

            value = Build(entries.Items);
            return true;
        }
        finally
        {
            entries.Return();
        }
    }

    public override bool TryReadStrict(ref Utf8JsonReader reader, out TList value)
    {
        if (reader.TokenType != StrictToken.StartArray)
        {
            value = default!;
            return false;
        }

        var entries = Entries<TElement>.Start();
        try
        {
            while (true)
            {
                StrictReader.StrictNext(ref reader);
                if (reader.TokenType == StrictToken.EndArray)
                {
                    break;
                }

                if (reader.TokenType != StrictToken.Null && _element.TryReadStrict(ref reader, out var item))
                {
                    entries.Add(item);
                }
                else
                {
                    reader.Skip();
                    entries.Add(_element.Empty());
                }
            }

            value = Build(entries.Items);
            return true;
        }
        finally
        {
            entries.Return();
        }
    }

    /// <summary>
    /// Runs before the entries are returned, so the result must hold its own copy.
    /// </summary>
    protected abstract TList Build(ReadOnlySpan<TElement> items);
}
