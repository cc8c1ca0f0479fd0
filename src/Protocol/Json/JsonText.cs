using System.Buffers;
using System.Globalization;
using System.Runtime.CompilerServices;

namespace PuzzleBattle.Protocol.Json;

/// <summary>
/// The text a write builds, in a pooled buffer that goes back cleared (it held tokens and deciphered texts). Each
/// value is written as Newtonsoft's JsonTextWriter writes it by default, compact.
/// </summary>
internal sealed class JsonText : IDisposable
{
    // What JsonTextWriter escapes in a double-quoted string by default; everything else, unpaired surrogates
    // included, goes out as it stands. Sets of ASCII alone are searched faster, hence the ASCII ones apart.
    private static readonly SearchValues<char> EscapedAscii = SearchValues.Create(
        "\0\u0001\u0002\u0003\u0004\u0005\u0006\u0007\b\t\n\u000b\f\r\u000e\u000f"
        + "\u0010\u0011\u0012\u0013\u0014\u0015\u0016\u0017\u0018\u0019\u001a\u001b\u001c\u001d\u001e\u001f\"\\");

    private static readonly SearchValues<char> PlainAscii = SearchValues.Create(
        " !#$%&'()*+,-./0123456789:;<=>?@ABCDEFGHIJKLMNOPQRSTUVWXYZ[]^_`abcdefghijklmnopqrstuvwxyz{|}~");

    private char[] _chars;
    private int _length;

    public JsonText(int capacity = 4096) => _chars = ArrayPool<char>.Shared.Rent(capacity);

    public override string ToString() => new(_chars, 0, _length);

    public void Dispose()
    {
        var chars = _chars;
        _chars = [];
        chars.AsSpan(0, _length).Clear();
        _length = 0;
        if (chars.Length > 0)
        {
            ArrayPool<char>.Shared.Return(chars);
        }
    }

    /// <summary>Text that needs no escaping: punctuation, literals, names quoted and escaped beforehand.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Raw(string text)
    {
        if (text.Length > _chars.Length - _length)
        {
            Grow(text.Length);
        }

        text.CopyTo(_chars.AsSpan(_length));
        _length += text.Length;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Char(char c)
    {
        if (_length == _chars.Length)
        {
            Grow(1);
        }

        _chars[_length++] = c;
    }

    public void Null() => Raw("null");

    public void Bool(bool value) => Raw(value ? "true" : "false");

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Int(int value)
    {
        if ((uint)value < 10 && _length < _chars.Length)
        {
            _chars[_length++] = (char)('0' + value);
            return;
        }

        Int((long)value);
    }

    public void Int(long value)
    {
        if (_chars.Length - _length < 20)
        {
            Grow(20);
        }

        value.TryFormat(_chars.AsSpan(_length), out var written, default, CultureInfo.InvariantCulture);
        _length += written;
    }

    /// <summary>The shortest round-trip form, ".0" after a whole number; NaN and the infinities as quoted words.</summary>
    public void Double(double value)
    {
        if (!double.IsFinite(value))
        {
            Raw(double.IsNaN(value) ? "\"NaN\"" : value > 0 ? "\"Infinity\"" : "\"-Infinity\"");
            return;
        }

        if (_chars.Length - _length < 32)
        {
            Grow(32);
        }

        var free = _chars.AsSpan(_length);
        value.TryFormat(free, out var written, "R", CultureInfo.InvariantCulture);
        var number = free[..written];
        _length += written;
        if (number.IndexOfAny('.', 'E', 'e') < 0)
        {
            Raw(".0");
        }
    }

    /// <summary>A quoted, escaped text, or null.</summary>
    public void String(string? value)
    {
        if (value is null)
        {
            Null();
            return;
        }

        if (value.Length + 2 > _chars.Length - _length)
        {
            Grow(value.Length + 2);
        }

        _chars[_length++] = '"';
        var rest = value.AsSpan();
        int next;
        while ((next = NextEscaped(rest)) >= 0)
        {
            Copy(rest[..next]);
            Escape(rest[next]);
            rest = rest[(next + 1)..];
        }

        Copy(rest);
        Char('"');
    }

    /// <summary>Base64 in quotes, or null.</summary>
    public void Bytes(byte[]? value)
    {
        if (value is null)
        {
            Null();
            return;
        }

        var size = ((value.Length + 2) / 3 * 4) + 2;
        if (size > _chars.Length - _length)
        {
            Grow(size);
        }

        _chars[_length++] = '"';
        Convert.TryToBase64Chars(value, _chars.AsSpan(_length), out var written);
        _length += written;
        _chars[_length++] = '"';
    }

    private static int NextEscaped(ReadOnlySpan<char> text)
    {
        // Most texts are plain ASCII and end at the first search; past a char beyond ASCII, two searches that
        // step over such chars.
        var first = text.IndexOfAnyExcept(PlainAscii);
        if (first < 0 || NeedsEscape(text[first]))
        {
            return first;
        }

        var rest = text[first..];
        var ascii = rest.IndexOfAny(EscapedAscii);
        var other = (ascii < 0 ? rest : rest[..ascii]).IndexOfAny('\u0085', '\u2028', '\u2029');
        var next = other >= 0 ? other : ascii;
        return next < 0 ? -1 : first + next;
    }

    private static bool NeedsEscape(char c) => c < 0x80 ? c < ' ' || c is '"' or '\\' : c is '\u0085' or '\u2028' or '\u2029';

    private void Copy(ReadOnlySpan<char> run)
    {
        if (run.Length > _chars.Length - _length)
        {
            Grow(run.Length);
        }

        run.CopyTo(_chars.AsSpan(_length));
        _length += run.Length;
    }

    private void Escape(char c)
    {
        switch (c)
        {
            case '\t': Raw("\\t"); return;
            case '\n': Raw("\\n"); return;
            case '\r': Raw("\\r"); return;
            case '\f': Raw("\\f"); return;
            case '\b': Raw("\\b"); return;
            case '\\': Raw("\\\\"); return;
            case '"': Raw("\\\""); return;
        }

        if (_chars.Length - _length < 6)
        {
            Grow(6);
        }

        var at = _chars.AsSpan(_length, 6);
        at[0] = '\\';
        at[1] = 'u';
        ((int)c).TryFormat(at[2..], out _, "x4", CultureInfo.InvariantCulture);
        _length += 6;
    }

    private void Grow(int needed)
    {
        var old = _chars;
        var grown = ArrayPool<char>.Shared.Rent(Math.Max(old.Length * 2, _length + needed));
        old.AsSpan(0, _length).CopyTo(grown);
        old.AsSpan(0, _length).Clear();
        ArrayPool<char>.Shared.Return(old);
        _chars = grown;
    }
}
