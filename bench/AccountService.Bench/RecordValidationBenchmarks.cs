/*
 * Compares validating a record with merely parsing it, on two inputs that Setup encodes once so
 * that building them is not timed. The benchmarks return their results, which keeps the work from
 * being optimised away.
 */
using System.Text;
using System.Text.Json;
using AccountService.Records;
using BenchmarkDotNet.Attributes;

namespace AccountService.Bench;

/// <summary>Cost of checking and re-writing one record, against just parsing it into a document.</summary>
[ShortRunJob]
[MemoryDiagnoser]
public class RecordValidationBenchmarks
{
    private const string UserId = "0123456789abcdef0123456789abcdef";
    private readonly UserRecordValidator _validator = new(64);
    private byte[] _canonical = [];
    private byte[] _japanese = [];

    [GlobalSetup]
    public void Setup()
    {
        _canonical = Encoding.UTF8.GetBytes($"{{\"userId\":\"{UserId}\",\"playerName\":\"Taro\",\"killCount\":1234}}");
        _japanese = Encoding.UTF8.GetBytes($"{{\"userId\":\"{UserId}\",\"playerName\":\"\\u30bf\\u30ed\\u30a6\",\"killCount\":1234}}");
    }

    [Benchmark(Baseline = true)]
    public int ParseDocument()
    {
        // Disposing returns the document's pooled buffers, so that cost is part of the baseline.
        using var document = JsonDocument.Parse(_canonical);
        return document.RootElement.GetProperty("killCount").GetInt32();
    }

    [Benchmark]
    public string? ValidateCanonical() => _validator.Validate(_canonical, UserId).CanonicalJson;

    [Benchmark]
    public string? ValidateEscapedName() => _validator.Validate(_japanese, UserId).CanonicalJson;
}
