using System.Text;

namespace PuzzleBattle.Protocol.Json;

/// <summary>The text to read: a string, or UTF-8 bytes whose string is made only when the tolerant reader needs it.</summary>
internal ref struct Source
{
    private string? _text;

    public Source(string? text) => _text = text;

    public Source(ReadOnlySpan<byte> utf8)
    {
        Utf8 = utf8;
        IsUtf8 = true;
    }

    public ReadOnlySpan<byte> Utf8 { get; }

    public bool IsUtf8 { get; }

    public string? Text => IsUtf8 ? _text ??= Encoding.UTF8.GetString(Utf8) : _text;
}
