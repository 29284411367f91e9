/*
 * Carries out the shell command that lists, adds, removes or re-passwords console operators, and
 * answers with an exit code: 0 for done, 1 for a refused change or password, 2 for a malformed
 * name. Listing and removing finish inside one transaction. Adding and setting a password take
 * two: the first rejects a hopeless request early, then the password is read and hashed with no
 * transaction open, and the second looks at the operator again before writing. Each change commits
 * together with its row in the operators' log table.
 */
using System.Globalization;
using System.Text;
using Dicewright.Server.Storage;

namespace Dicewright.Server.Operations;

/// <summary>
/// The server's "operator" command: console accounts are made and changed only here, on the
/// server's machine, never with a built-in password. The password comes from standard input (one
/// line), or is asked twice without echo on a terminal.
/// </summary>
internal static class OperatorAccounts
{
    /// <summary>An operator's name: 3 to 32 letters, digits, ".", "-" or "_".</summary>
    public static string? nameProblem(string name)
        => name.Length is >= 3 and <= 32 && name.All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '-' or '_')
            ? null
            : "an operator's name has 3 to 32 letters, digits, '.', '-' or '_'";

    /// <summary>
    /// Expects the verb in operands[0] and, for all verbs but list, a name in operands[1]; the
    /// caller has to see to both, because indexing past the end throws.
    /// </summary>
    public static async Task<int> runAsync(GameStore store, IReadOnlyList<string> operands, TimeProvider clock, TextReader input, TextWriter output, TextWriter error)
    {
        var verb = operands[0];
        if (verb == "list")
        {
            await using var tx = await store.beginAsync();
            var all = await tx.operators();
            if (all.Count == 0)
                output.WriteLine("no operators; add one with: operator add NAME");
            foreach (var o in all)
                output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{o.name} (since {DateTimeOffset.FromUnixTimeSeconds(o.createdAt):u})"));
            return 0;
        }
        var name = operands[1];
        if (nameProblem(name) is { } problem)
        {
            error.WriteLine(problem);
            return 2;
        }
        // For add and password this transaction is a check alone: it is disposed uncommitted
        // before the prompt, so none stays open while someone types.
        await using (var tx = await store.beginAsync())
        {
            var existing = await tx.findOperator(name);
            switch (verb)
            {
                case "add" when existing is not null:
                    error.WriteLine("operator " + name + " exists; set a new password with: operator password " + name);
                    return 1;
                case "password" or "remove" when existing is null:
                    error.WriteLine("no operator " + name);
                    return 1;
                case "remove":
                    // The case above has already returned for a missing operator, so existing
                    // cannot be null here.
                    await tx.deleteOperator(existing!.id);
                    await tx.recordAction("shell:" + Environment.UserName, "remove operator", "operator:" + existing.name, existing.name, clock.GetUtcNow().ToUnixTimeSeconds());
                    await tx.commitAsync();
                    output.WriteLine("removed operator " + existing.name + "; its sessions are over");
                    return 0;
            }
        }
        if (readPassword(input, error) is not { } password)
            return 1;
        // The slow key derivation runs before the second transaction opens, which keeps that one
        // short.
        var hash = OperatorPassword.hash(password);
        await using (var tx = await store.beginAsync())
        {
            var at = clock.GetUtcNow().ToUnixTimeSeconds();
            if (verb == "add")
            {
                // The name may have been taken since the first check; false leaves the transaction
                // uncommitted.
                if (!await tx.insertOperator(name, hash, at))
                {
                    error.WriteLine("operator " + name + " exists");
                    return 1;
                }
            }
            else
            {
                // Looked up afresh, since the operator may have been removed while the password
                // was typed.
                var existing = await tx.findOperator(name);
                if (existing is null)
                {
                    error.WriteLine("no operator " + name);
                    return 1;
                }
                await tx.setOperatorPassword(existing.id, hash);
            }
            // Recorded before the commit, so the change and its log row stand or fall together.
            await tx.recordAction("shell:" + Environment.UserName, verb == "add" ? "add operator" : "set password", "operator:" + name, name, at);
            await tx.commitAsync();
        }
        output.WriteLine(verb == "add" ? "added operator " + name + "; sign in at the operator port's /console" : "new password for " + name + "; its sessions are over");
        return 0;
    }

    /// <summary>
    /// Null means the reason has already been written to error, so the caller just returns 1.
    /// </summary>
    private static string? readPassword(TextReader input, TextWriter error)
    {
        string? password;
        // Prompts need the real console: a redirected standard input or any other reader supplies
        // one line instead.
        if (ReferenceEquals(input, Console.In) && !Console.IsInputRedirected)
        {
            error.Write("password: ");
            password = readHidden();
            error.Write("again: ");
            if (readHidden() != password)
            {
                error.WriteLine("the two passwords differ; nothing changed");
                return null;
            }
        }
        else
            password = input.ReadLine();
        if (password is null)
        {
            error.WriteLine("no password given on standard input; nothing changed");
            return null;
        }
        if (OperatorPassword.problem(password) is { } problem)
        {
            error.WriteLine(problem + "; nothing changed");
            return null;
        }
        return password;
    }

    private static string readHidden()
    {
        var typed = new StringBuilder();
        while (true)
        {
            var key = Console.ReadKey(intercept: true);
            if (key.Key == ConsoleKey.Enter)
                break;
            if (key.Key == ConsoleKey.Backspace)
            {
                // Drops the last character typed: "ab", Backspace, "c" gives "ac". On an empty
                // buffer Backspace does nothing.
                if (typed.Length > 0)
                    typed.Length--;
            }
            else if (!char.IsControl(key.KeyChar))
                typed.Append(key.KeyChar);
        }
        // The Enter key was intercepted too, so the line break is written by hand, to the error
        // stream where the prompts go.
        Console.Error.WriteLine();
        return typed.ToString();
    }
}
