using Dicewright.Core.Net;

namespace Dicewright.Core.Tests.Net;

public class ProtocolDocumentTests
{
    private static string protocolText()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Dicewright.slnx")))
            dir = dir.Parent;
        Assert.NotNull(dir);
        return File.ReadAllText(Path.Combine(dir.FullName, "docs", "protocol.md"));
    }

    public static TheoryData<Function> functions() => [.. Enum.GetValues<Function>()];

    // The server and any other client are written from that document: a code the client knows
    // but the document leaves out is a code nobody else can speak.
    [Theory]
    [MemberData(nameof(functions))]
    public void The_written_protocol_names_every_function_code_with_its_number(Function function)
    {
        var row = $"| {(byte)function} | `{function}` |";

        Assert.Contains(row, protocolText(), StringComparison.Ordinal);
    }
}
