/*
 * Using the tools' Program type loads its assembly, whose name is checked.
 */
namespace Dicewright.Tools.Tests;

public class ToolsSmokeTests
{
    [Fact]
    public void Tools_assembly_loads()
        => Assert.Equal("Dicewright.Tools", typeof(Program).Assembly.GetName().Name);
}
