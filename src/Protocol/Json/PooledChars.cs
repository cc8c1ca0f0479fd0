using System.Buffers;
using Newtonsoft.Json;

namespace PuzzleBattle.Protocol.Json;

/// <summary>The reader's buffers come from the shared pool and go back cleared when it closes: they held
/// deciphered text.</summary>
internal sealed class PooledChars : IArrayPool<char>
{
    public static readonly PooledChars Shared = new();

    public char[] Rent(int minimumLength) => ArrayPool<char>.Shared.Rent(minimumLength);

    public void Return(char[]? array)
    {
        if (array is not null)
        {
            ArrayPool<char>.Shared.Return(array, clearArray: true);
        }
    }
}
