/*
 * Measures encoding, decoding and packing of a Package. Setup encodes a small and a wide package
 * once, and the decode and pack benchmarks reuse those bytes.
 */
using BenchmarkDotNet.Attributes;
using Sproto;
using SprotoType;

namespace Bench;

/// <summary>The packet header on every message: encode and decode should allocate nothing beyond their result.</summary>
[MemoryDiagnoser]
public class SprotoBenchmarks
{
    private readonly Package _small = new() { type = 3, session = 120 };
    private readonly Package _wide = new() { type = 40000, session = long.MaxValue };
    /// <summary>
    /// Shared by the decode benchmarks, so they create no Package of their own.
    /// </summary>
    private readonly Package _target = new();
    private readonly SprotoOutput _output = new();
    private byte[] _smallBytes = [];
    private byte[] _wideBytes = [];
    private byte[] _message = [];

    [GlobalSetup]
    public void Setup()
    {
        _smallBytes = _small.encode();
        _wideBytes = _wide.encode();
        var body = new byte[256];
        // Sets every third byte, giving 0, 0, 0, 3, 0, 0, 6 and so on up to 255; the many zeros
        // give Pack something to shorten.
        for (var i = 0; i < body.Length; i += 3) body[i] = (byte)i;
        _message = _wideBytes.Concat(body).ToArray();
    }

    [Benchmark]
    public byte[] EncodeSmallToNewArray() => _small.encode();

    [Benchmark]
    public byte[] EncodeWideToNewArray() => _wide.encode();

    [Benchmark]
    public int EncodeWideIntoOutput()
    {
        // The output is kept between calls, so it is reset before each encode.
        _output.Reset();
        return _wide.encode(_output);
    }

    [Benchmark]
    public int DecodeSmallIntoPackage() => _target.Init(_smallBytes);

    [Benchmark]
    public int DecodeWideIntoPackage() => _target.Init(_wideBytes);

    [Benchmark]
    public Package DecodeWideToNewPackage() => new(_wideBytes);

    [Benchmark]
    public byte[] PackMessage() => SprotoPacking.Pack(_message);
}
