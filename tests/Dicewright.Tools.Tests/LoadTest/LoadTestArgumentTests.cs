/*
 * Feeds the loadtest verb command lines that must be refused and checks the result from outside: a
 * non-zero exit code, an error text that names the problem, and no sign of a started run. No
 * server is needed, since nothing listens for these tests and the refusal has to come first.
 */
using System.CommandLine;

namespace Dicewright.Tools.Tests.LoadTest;

public class LoadTestArgumentTests
{
    /// <summary>
    /// Numeric rows sit just outside the accepted range, such as 0 and 3601 for --duration or 50001
    /// for --clients. The rows with two servers put the bad one second, once after a single
    /// --server and once with the option repeated, so checking only the first value would fail.
    /// </summary>
    [Theory]
    [InlineData("--server 10.1.2.3:8081 --clients 5 --duration 5", "not a loopback address")]
    [InlineData("--server example.com:8081 --clients 5 --duration 5", "not a loopback address")]
    [InlineData("--server 127.0.0.1 --clients 5 --duration 5", "HOST:PORT")]
    [InlineData("--server 127.0.0.1:8081 10.1.2.3:8081 --clients 5 --duration 5", "'10.1.2.3:8081': 10.1.2.3 is not a loopback address")]
    [InlineData("--server 127.0.0.1:8081 --server 127.0.0.1 --clients 5 --duration 5", "HOST:PORT")]
    [InlineData("--server 127.0.0.1:8081 [::1]:9081 --clients 5 --duration 5 --addresses 4", "--addresses needs an IPv4")]
    [InlineData("--server 127.0.0.1:8081 --clients 0 --duration 5", "--clients")]
    [InlineData("--server 127.0.0.1:8081 --clients 50001 --duration 5", "--clients")]
    [InlineData("--server 127.0.0.1:8081 --clients 5 --duration 5 --addresses -1", "--addresses")]
    [InlineData("--server 127.0.0.1:8081 --clients 5 --duration 5 --addresses 62501", "--addresses")]
    [InlineData("--server [::1]:8081 --clients 5 --duration 5 --addresses 4", "--addresses needs an IPv4")]
    [InlineData("--server 127.0.0.1:8081 --clients 5 --duration 5 --read-interval 0", "--read-interval")]
    [InlineData("--server 127.0.0.1:8081 --clients 5 --duration 5 --frames-per-read -1", "--frames-per-read")]
    [InlineData("--server 127.0.0.1:8081 --clients 5 --duration 5 --pumps 0", "--pumps")]
    [InlineData("--server 127.0.0.1:8081 --clients 5 --duration 0", "--duration")]
    [InlineData("--server 127.0.0.1:8081 --clients 5 --duration 3601", "--duration")]
    [InlineData("--server 127.0.0.1:8081 --clients 5 --duration 5 --players 3", "'3'")]
    [InlineData("--server 127.0.0.1:8081 --clients 5 --duration 5 --ramp -1", "--ramp")]
    [InlineData("--server 127.0.0.1:8081 --clients 5 --duration 5 --tier -1", "--tier")]
    [InlineData("--clients 5 --duration 5", "--server")]
    [InlineData("--server 127.0.0.1:8081 --duration 5", "--clients")]
    public void Bad_arguments_are_refused_before_anything_is_sent(string arguments, string named)
    {
        var output = new StringWriter();
        var error = new StringWriter();

        // The row is split at every space, so no argument in a row can itself contain one.
        var code = Program.buildRoot().Parse(["loadtest", .. arguments.Split(' ')])
            .Invoke(new InvocationConfiguration { Output = output, Error = error });

        Assert.NotEqual(0, code);
        Assert.Contains(named, error.ToString(), StringComparison.Ordinal);
        // This text on standard output is taken as the mark of a run that has begun.
        Assert.DoesNotContain("load test of", output.ToString(), StringComparison.Ordinal);
    }
}
