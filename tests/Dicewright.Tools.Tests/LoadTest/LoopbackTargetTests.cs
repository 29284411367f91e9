/*
 * Pins down which HOST:PORT texts LoopbackTarget.parse accepts, what address and port come out,
 * and which reason is given for a refusal. The load test's promise to reach only this machine
 * rests on these cases.
 */
using System.Net;
using Dicewright.Tools.LoadTest;

namespace Dicewright.Tools.Tests.LoadTest;

public class LoopbackTargetTests
{
    [Theory]
    [InlineData("127.0.0.1:8081", "127.0.0.1", 8081)]
    [InlineData("127.4.5.6:1", "127.4.5.6", 1)]
    [InlineData("[::1]:65535", "::1", 65535)]
    [InlineData("localhost:9000", "127.0.0.1", 9000)]
    [InlineData("LOCALHOST:9000", "127.0.0.1", 9000)]
    [InlineData("[::ffff:127.0.0.1]:7000", "127.0.0.1", 7000)]
    [InlineData(" 127.0.0.1:8081 ", "127.0.0.1", 8081)]
    public void Loopback_hosts_are_taken(string text, string address, int port)
    {
        var target = LoopbackTarget.parse(text);

        Assert.Equal(IPAddress.Parse(address), target.address);
        Assert.Equal(port, target.port);
    }

    [Theory]
    [InlineData("10.0.0.1:8081", "not a loopback address")]
    [InlineData("192.168.1.20:8081", "not a loopback address")]
    [InlineData("0.0.0.0:8081", "not a loopback address")]
    [InlineData("[::]:8081", "not a loopback address")]
    [InlineData("[2001:db8::1]:8081", "not a loopback address")]
    [InlineData("[::ffff:10.0.0.1]:8081", "not a loopback address")]
    [InlineData("example.com:8081", "not a loopback address")]
    [InlineData("127.0.0.1.example.com:8081", "not a loopback address")]
    [InlineData("127.0.0.1", "HOST:PORT")]
    [InlineData("127.0.0.1:", "HOST:PORT")]
    [InlineData(":8081", "HOST:PORT")]
    [InlineData("::1:8081", "in brackets")]
    [InlineData("127.0.0.1:0", "port")]
    [InlineData("127.0.0.1:65536", "port")]
    [InlineData("127.0.0.1:80a", "port")]
    public void Anything_else_is_refused_with_the_reason(string text, string reason)
    {
        // Assert.Throws wants exactly ArgumentException; a derived type would fail the test.
        var error = Assert.Throws<ArgumentException>(() => LoopbackTarget.parse(text));

        Assert.Contains(reason, error.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("127.0.0.1:8081", "127.0.0.1:8081")]
    [InlineData("[::1]:8081", "[::1]:8081")]
    public void The_target_prints_as_it_is_written(string text, string printed)
        => Assert.Equal(printed, LoopbackTarget.parse(text).ToString());
}
