/*
 * Times issuing and checking a token separately. Setup issues the token that Check reads, so
 * issuing stays out of its time.
 */
using System.Security.Cryptography;
using AccountService.Security;
using BenchmarkDotNet.Attributes;

namespace AccountService.Bench;

/// <summary>Cost of issuing and checking an access token, which every record request pays once.</summary>
[ShortRunJob]
[MemoryDiagnoser]
public class TokenBenchmarks
{
    /// <summary>
    /// Both benchmarks must use this one issuer, because another instance would draw a different
    /// random key.
    /// </summary>
    private readonly AccessTokenIssuer _issuer = new(RandomNumberGenerator.GetBytes(32), TimeProvider.System, TimeSpan.FromMinutes(15));
    private string _token = "";

    [GlobalSetup]
    public void Setup() => _token = _issuer.Issue("0123456789abcdef0123456789abcdef");

    [Benchmark(Baseline = true)]
    public string Issue() => _issuer.Issue("0123456789abcdef0123456789abcdef");

    [Benchmark]
    public bool Check() => _issuer.Check(_token, out _) == TokenCheck.Valid;
}
