namespace Launcher.Tests;

internal static class TestKeys
{
    /// <summary>An Ed25519 public key for configurations whose tests load no game code; nobody holds its private half.</summary>
    public const string Unused = "MCowBQYDK2VwAyEA4Zo/Xr98FKVUCO5kdYXVGX97F3GKsBuaYD/2Va8wRaY=";
}
