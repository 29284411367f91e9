global using RequestFunction = Dicewright.Core.Net.Function;
