namespace Dicewright.Desktop.GameUI;

/// <summary>Receives the number a <see cref="Die"/> landed on.</summary>
internal interface IDieDelegate
{
    void didRoll(int num);
}
