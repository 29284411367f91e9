namespace Dicewright.Tools.Sim;

internal static class TournamentPicture
{
    public static void write(TournamentResult result, string path) { }
}
