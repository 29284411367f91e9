// The server speaks the function codes the client defines; one table for both sides.
global using RequestFunction = Dicewright.Core.Net.Function;
