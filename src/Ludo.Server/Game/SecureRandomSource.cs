using System.Security.Cryptography;
using Ludo.Rules;

namespace Ludo.Server.Game;

/// <summary>Dice for money games: the operating system's cryptographic generator, so no seed or sequence can be guessed.</summary>
public sealed class SecureRandomSource : IRandomSource
{
    public static readonly SecureRandomSource Instance = new();

    public int Next(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : RandomNumberGenerator.GetInt32(minInclusive, maxExclusive);
}
