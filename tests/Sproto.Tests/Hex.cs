/*
 * Turns spaced hex text into bytes and back, so tests can compare readable strings.
 */
namespace Sproto.Tests;

internal static class Hex
{
    public static byte[] Bytes(string hex) => hex.Length == 0 ? [] : Convert.FromHexString(hex.Replace(" ", ""));

    public static string Of(ReadOnlySpan<byte> bytes) => string.Join(' ', bytes.ToArray().Select(b => b.ToString("X2")));
}
