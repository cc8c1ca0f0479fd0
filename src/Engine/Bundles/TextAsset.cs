/*
 * Keeps a bundle's text or raw data as one byte array, which both constructors fill and Text
 * decodes as UTF-8.
 */
using System.Text;

namespace PuzzleBattle.Engine.Bundles;

/// <summary>A named text (or raw bytes) held by a bundle.</summary>
public sealed class TextAsset
{
    public TextAsset(string name, byte[] bytes)
    {
        Name = name ?? string.Empty;
        Bytes = bytes ?? throw new ArgumentNullException(nameof(bytes));
    }

    public TextAsset(string name, string text)
        : this(name, Encoding.UTF8.GetBytes(text ?? string.Empty))
    {
    }

    public string Name { get; }

    public byte[] Bytes { get; }

    /// <summary>
    /// Decodes the whole array again on each read; invalid sequences become replacement characters
    /// instead of throwing.
    /// </summary>
    internal string Text => Encoding.UTF8.GetString(Bytes);

    public override string ToString() => $"TextAsset({Name})";
}
