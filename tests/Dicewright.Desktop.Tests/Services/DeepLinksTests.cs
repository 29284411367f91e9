/*
 * Follows a room link from its text to the code the game joins: parsing with roomCodeOf, the
 * command line, the offers that nextRoom takes out again, and the hand-over from a second start to
 * a running game. The hand-over tests meet in a temporary folder, new for each test case because
 * xUnit builds a new instance per case. There listen must come before any handToRunning that is
 * expected to succeed.
 */
using Dicewright.Desktop.Hosting;
using Dicewright.Desktop.Services;
using Dicewright.TestSupport.Net;

namespace Dicewright.Desktop.Tests.Services;

/// <summary>Room links: which ones open a room, the command line, and a second start handing its link to the running game.</summary>
public sealed class DeepLinksTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("dw-links-").FullName;

    public void Dispose() => Directory.Delete(folder, true);

    [Theory]
    [InlineData("dicewright://room/AB12CD", "AB12CD")]
    [InlineData("  dicewright://room/AB12CD  ", "AB12CD")]
    [InlineData("dicewright://room/", null)]
    [InlineData("dicewright://room/   ", null)]
    [InlineData("dicewright://match/AB12CD", null)]
    [InlineData("dicewright://AB12CD", null)]
    [InlineData("", null)]
    public void only_a_link_to_a_room_with_a_code_opens_one(string link, string? code)
        => Assert.Equal(code, DeepLinks.roomCodeOf(link));

    [Fact]
    public void the_link_on_the_command_line_is_kept_for_the_game()
    {
        Assert.Equal("dicewright://room/AB12CD", AppOptions.parse(["--window", "540x960", "dicewright://room/AB12CD"]).link);
        Assert.Null(AppOptions.parse([]).link);
        Assert.Throws<ArgumentException>(() => AppOptions.parse(["otherapp://room/AB12CD"]));
    }

    [Fact]
    public void the_same_link_twice_joins_once()
    {
        using var links = new DeepLinks(new RecordingLog());
        links.offer("dicewright://room/AB12CD");
        links.offer("dicewright://room/AB12CD");
        // A link that roomCodeOf turns down must not show up as a room either, so the second
        // nextRoom below has to be null.
        links.offer("dicewright://match/XX");
        Assert.Equal("AB12CD", links.nextRoom());
        Assert.Null(links.nextRoom());
        // A different code still gets through, so dropping a repeat does not block later links.
        links.offer("dicewright://room/ZZ99ZZ");
        Assert.Equal("ZZ99ZZ", links.nextRoom());
    }

    [Fact]
    public async Task a_second_start_hands_its_link_to_the_game_running_on_the_same_folder()
    {
        Assert.False(DeepLinks.handToRunning(folder, "dicewright://room/AB12CD"), "nobody runs yet");
        using (var running = new DeepLinks(new RecordingLog()))
        {
            running.listen(folder);
            Assert.True(DeepLinks.handToRunning(folder, "dicewright://room/AB12CD"));
            string? code = null;
            using var deadline = new CancellationTokenSource(TimeSpan.FromSeconds(10));
            // The code may turn up some time after handToRunning has returned, so it is polled
            // every 10 ms. After 10 seconds the loop ends with null and the assertion fails
            // instead of the test hanging.
            while ((code = running.nextRoom()) is null && !deadline.IsCancellationRequested)
                await Task.Delay(10);
            Assert.Equal("AB12CD", code);
        }
        Assert.False(DeepLinks.handToRunning(folder, "dicewright://room/AB12CD"), "the closed game took its socket away");
    }

    [Fact]
    public void a_socket_left_by_a_crash_is_replaced()
    {
        // A plain empty file at the socket's path plays the leftover: nobody answers there, yet
        // listen must still be able to take over the name.
        File.WriteAllText(Path.Combine(folder, DeepLinks.socketName), "");
        Assert.False(DeepLinks.handToRunning(folder, "dicewright://room/AB12CD"));
        using var running = new DeepLinks(new RecordingLog());
        running.listen(folder);
        Assert.True(DeepLinks.handToRunning(folder, "dicewright://room/AB12CD"));
    }
}
