namespace Dicewright.Server.Operations;

internal sealed partial class ConsolePages
{
    /// <summary>The console's one stylesheet (a file of its own, so the pages need no inline style).</summary>
    public const string Style = """
        :root { --ink: #1d2430; --muted: #5b6575; --line: #d9dee6; --band: #243b55; --accent: #2f7d4f; --bad: #a3262a; --paper: #f6f7f9; }
        * { box-sizing: border-box; }
        body { margin: 0; font: 14px/1.45 "DejaVu Sans", "Liberation Sans", Arial, sans-serif; color: var(--ink); background: var(--paper); }
        header { display: flex; align-items: center; gap: 24px; padding: 10px 24px; background: var(--band); color: #fff; }
        header a { color: #fff; text-decoration: none; }
        .brand { font-weight: bold; font-size: 16px; }
        nav { display: flex; gap: 16px; flex: 1; }
        nav a { opacity: .85; } nav a:hover { opacity: 1; text-decoration: underline; }
        .signout { display: flex; align-items: center; gap: 10px; margin: 0; }
        .who { opacity: .85; }
        main { padding: 16px 24px 40px; max-width: 1280px; }
        main.narrow { max-width: 420px; margin: 60px auto; }
        h1 { font-size: 22px; margin: 8px 0 14px; } h2 { font-size: 17px; margin: 22px 0 8px; } h3 { font-size: 15px; margin: 14px 0 6px; }
        table { border-collapse: collapse; width: 100%; background: #fff; border: 1px solid var(--line); }
        th, td { text-align: left; padding: 5px 8px; border-bottom: 1px solid var(--line); vertical-align: top; }
        thead th { background: #eef1f5; font-weight: 600; }
        td.n, th.n { text-align: right; font-variant-numeric: tabular-nums; }
        .key { font-family: "DejaVu Sans Mono", monospace; font-size: 12px; color: var(--muted); }
        table.seats { border: 0; background: transparent; } table.seats td { border: 0; padding: 1px 6px 1px 0; }
        .tag { font-size: 11px; background: #e4e8ee; border-radius: 3px; padding: 0 4px; color: var(--muted); }
        .grid { display: grid; grid-template-columns: repeat(auto-fit, minmax(320px, 1fr)); gap: 16px; }
        .card { background: #fff; border: 1px solid var(--line); border-radius: 6px; padding: 12px 16px; }
        .card h2 { margin-top: 0; }
        dl { display: grid; grid-template-columns: max-content 1fr; gap: 3px 14px; margin: 0; } dt { color: var(--muted); } dd { margin: 0; }
        form { margin: 8px 0; } form.inline { display: inline; margin: 0 6px 0 0; }
        label { display: inline-flex; flex-direction: column; gap: 2px; margin: 0 10px 8px 0; color: var(--muted); font-size: 12px; }
        label.wide { display: flex; } label.wide input { width: 100%; }
        main.narrow label { display: flex; margin-bottom: 12px; }
        input { font: inherit; padding: 5px 7px; border: 1px solid #b8c0cc; border-radius: 4px; color: var(--ink); }
        input[type=number] { width: 130px; }
        button { font: inherit; padding: 6px 14px; border: 0; border-radius: 4px; background: var(--accent); color: #fff; cursor: pointer; }
        button.danger { background: var(--bad); }
        header button { background: #40618a; padding: 4px 10px; }
        .search input { width: 280px; }
        .flash { background: #e7f3ec; border: 1px solid #b5d8c2; padding: 8px 12px; border-radius: 4px; }
        .flash.bad { background: #fbeaea; border-color: #e5b5b7; }
        .hint { color: var(--muted); }
        ul.plain { list-style: none; padding: 0; margin: 0; }
        code { font-family: "DejaVu Sans Mono", monospace; font-size: 12px; background: #eef1f5; padding: 1px 4px; border-radius: 3px; }
        """;
}
