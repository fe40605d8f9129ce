/*
 * Times the encoding, decoding and dispatch of two message kinds. Setup encodes each message once
 * with the same helpers that the encode benchmarks time, and keeps the bytes in arrays that the
 * decode and dispatch benchmarks read again on every call. One writer serves both Setup and the
 * encode benchmarks, so each use starts from a reset.
 */
using BenchmarkDotNet.Attributes;
using Engine.Net.Serialization;

namespace Net.Bench;

/// <summary>
/// Writer and reader throughput on the game's typical messages: a command with a name and a weapon id
/// (the add-player layout), and the damage message with two network ids. Messages per second = 1 / mean.
/// </summary>
[MemoryDiagnoser]
public class CodecBenchmarks
{
    private readonly NetWriter _writer = new();
    private readonly NetReader _reader = new();
    private readonly MessageDispatcher<int> _dispatcher = new("bench");
    private byte[] _command = [];
    private byte[] _damage = [];
    private byte[] _batch = [];
    private uint _sink;

    [GlobalSetup]
    public void Setup()
    {
        WriteCommand(_writer);
        // The bytes are copied out before the reset, because the same writer then builds the next
        // message.
        _command = _writer.WrittenSegment.ToArray();
        _writer.Reset();
        WriteDamage(_writer);
        _damage = _writer.WrittenSegment.ToArray();
        _writer.Reset();
        // With no reset in between, 100 framed messages lie back to back in one packet, which is
        // the count Dispatch100 divides by.
        for (int i = 0; i < 100; i++) WriteDamage(_writer);
        _batch = _writer.WrittenSegment.ToArray();
        _dispatcher.Register(48, (_, r) => { _sink += r.ReadNetId().Value; _sink += r.ReadNetId().Value; });
    }

    private static void WriteCommand(NetWriter w)
    {
        int start = MessageFrame.Begin(w, MessageTypes.Command);
        w.WritePackedInt32(-60028767);
        w.WriteNetId(new NetId(12));
        w.WriteString("Player-0042");
        w.WritePackedInt32(1);
        MessageFrame.End(w, start);
    }

    private static void WriteDamage(NetWriter w)
    {
        int start = MessageFrame.Begin(w, 48);
        w.WriteNetId(new NetId(731));
        w.WriteNetId(new NetId(12));
        MessageFrame.End(w, start);
    }

    [Benchmark(Baseline = true, Description = "encode damage message")]
    public int EncodeDamage()
    {
        _writer.Reset();
        WriteDamage(_writer);
        return _writer.Position;
    }

    [Benchmark(Description = "encode command with string")]
    public int EncodeCommand()
    {
        _writer.Reset();
        WriteCommand(_writer);
        return _writer.Position;
    }

    [Benchmark(Description = "decode damage message")]
    public uint DecodeDamage()
    {
        _reader.SetBuffer(_damage, 0, _damage.Length);
        // Steps over the frame's two 16-bit header values without checking them, so the payload
        // starts at the first id. The result is 731 + 12 = 743.
        _reader.ReadUInt16();
        _reader.ReadUInt16();
        return _reader.ReadNetId().Value + _reader.ReadNetId().Value;
    }

    [Benchmark(Description = "decode command with string")]
    public int DecodeCommand()
    {
        _reader.SetBuffer(_command, 0, _command.Length);
        _reader.ReadUInt16();
        _reader.ReadUInt16();
        // The reads must follow WriteCommand's order. Summing them, with 11 for the name's length,
        // uses every value read.
        int id = _reader.ReadPackedInt32();
        uint net = _reader.ReadNetId().Value;
        string? name = _reader.ReadString();
        return id + (int)net + (name?.Length ?? 0) + _reader.ReadPackedInt32();
    }

    [Benchmark(Description = "dispatch 100 damage messages in one packet", OperationsPerInvoke = 100)]
    public uint Dispatch100()
    {
        _dispatcher.DispatchPacket(1, _batch);
        return _sink;
    }
}
