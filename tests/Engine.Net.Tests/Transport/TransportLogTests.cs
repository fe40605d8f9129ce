/*
 * Checks how the UDP library's log lines pass through TransportLog into our log. One test calls
 * `WriteNet` directly with a clock it sets by hand; the other fires random datagrams at a real
 * loopback socket. Both find the routed lines in a LogCapture by their prefix.
 */
using System.Diagnostics;
using System.Net.Sockets;
using Engine.Net.Tests.Support;
using Engine.Net.Transport;
using LiteNetLib;

namespace Engine.Net.Tests.Transport;

/// <summary>The UDP library's own lines in our log, limited per kind like a connection's.</summary>
public sealed class TransportLogTests
{
    [Fact]
    public void The_librarys_lines_are_limited_per_pattern_formatted_only_when_let_through_and_counted()
    {
        using var log = new LogCapture(LogScope.Flow);
        double now = 0;
        var transportLog = new TransportLog(() => now);
        var unformattable = new Unformattable();
        // The burst is used up by plain numbers, and every later call passes the counting
        // argument. A suppressed line that was formatted anyway would therefore show in
        // `Formatted`.
        for (int i = 0; i < 100; i++) transportLog.WriteNet(NetLogLevel.Error, "[NM] packet from {0}: bad!", i < LogRateLimiter.DefaultBurst ? i : unformattable);
        // The unclosed brace makes normal formatting fail, so pattern and argument are joined as
        // they are. As a different pattern it has its own limit, which gives the one line beyond
        // the burst.
        transportLog.WriteNet(NetLogLevel.Info, "[NM] other {0", "broken pattern");

        var lines = log.Entries.Where(e => e.Message.StartsWith(TransportLog.Prefix, StringComparison.Ordinal)).ToList();
        Assert.Equal(LogRateLimiter.DefaultBurst + 1, lines.Count);
        Assert.Equal("Transport: [NM] packet from 7: bad!", lines[7].Message);
        Assert.All(lines.Take(LogRateLimiter.DefaultBurst), e => Assert.Equal(LogLevel.Warning, e.Level));
        Assert.Equal("Transport: [NM] other {0 broken pattern", lines[^1].Message);
        Assert.Equal(0, unformattable.Formatted);

        now = 5;
        transportLog.Report();
        // 100 lines less the 20 let through leaves 80.
        Assert.Contains(log.LinesAt(LogLevel.Warning), l => l == "Suppressed 80 similar lines from the transport: [NM] packet from {0}: bad!");
    }

    [Fact]
    public void Junk_datagrams_from_anyone_reach_our_log_as_a_few_limited_lines_and_nothing_else()
    {
        using var log = new LogCapture(LogScope.Flow);
        var events = new RecordingListener();
        using var server = new LiteNetTransport() { Listener = events };
        // Port 0 lets the system choose a free port, read back through LocalPort.
        Assert.True(server.StartServer(0));
        var random = new Random(11);
        var bytes = new byte[120];
        using (var junk = new UdpClient("127.0.0.1", server.LocalPort))
        {
            for (int i = 0; i < 3000; i++)
            {
                random.NextBytes(bytes);
                bytes[0] = (byte)random.Next(0, 20);
                junk.Send(bytes, random.Next(1, bytes.Length));
            }
        }
        // A real connection after the junk: once it is in, the junk before it has been read.
        using var client = new LiteNetTransport() { Listener = new RecordingListener() };
        Assert.True(client.StartClient("127.0.0.1", server.LocalPort));
        var clock = Stopwatch.StartNew();
        // The time limit only ends the wait; a connection that never came fails the assertion
        // below.
        while (!events.Events.Contains("connected 1") && clock.Elapsed < TimeSpan.FromSeconds(5))
        {
            server.Poll(); server.Flush(); client.Poll(); client.Flush();
            Thread.Sleep(1); // waiting for the socket, not for a frame
        }

        Assert.Equal(["connected 1"], events.Events);
        var routed = log.Entries.Where(e => e.Message.StartsWith(TransportLog.Prefix, StringComparison.Ordinal)).ToList();
        // At least one line proves the junk reached the log, and the upper bound that 3000
        // datagrams did not flood it.
        Assert.InRange(routed.Count, 1, LogRateLimiter.DefaultBurst + 1);
        Assert.DoesNotContain(routed, e => e.Level == LogLevel.Error);
    }

    private sealed class Unformattable : IFormattable
    {
        /// <summary>
        /// Raised by both ToString overloads, so neither way of formatting goes unnoticed.
        /// </summary>
        public int Formatted;
        public string ToString(string? format, IFormatProvider? formatProvider) { Formatted++; return "x"; }
        public override string ToString() { Formatted++; return "x"; }
    }
}
