using System.Security.Cryptography;
using System.Text;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench;

/// <summary>unokmi of 1 KiB of text (Base64 of its DES-CBC ciphertext under the configured key and IV).</summary>
[MemoryDiagnoser]
public class DecryptorBenchmarks
{
    private LoadDll _loader = null!;
    private string _cipher = "";

    [GlobalSetup]
    public void Setup()
    {
        World.Reset(new ManualClock());
        var go = new SceneObject("Loader");
        go.SetActive(false); // no creation step: only the decryptor is measured
        _loader = go.AddComponent<LoadDll>();
        var key = LoadDll.aaaa;
        var iv = LoadDll.bbbb;
        var text = string.Concat(Enumerable.Repeat("0123456789abcdef", 64));
        using var des = DES.Create();
        des.Key = key;
        _cipher = Convert.ToBase64String(des.EncryptCbc(Encoding.UTF8.GetBytes(text), iv, PaddingMode.PKCS7));
        if (_loader.unokmi(_cipher) != text) throw new InvalidOperationException("The decryptor does not round-trip.");
    }

    [Benchmark]
    public string Unokmi1KiB() => _loader.unokmi(_cipher);
}
