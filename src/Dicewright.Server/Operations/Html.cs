using System.Globalization;
using System.Net;
using System.Runtime.CompilerServices;
using System.Text;

namespace Dicewright.Server.Operations;

/// <summary>Markup written by the console itself, put into a page as it is.</summary>
internal readonly record struct Raw(string html);

/// <summary>
/// A page being written. Every value put into <see cref="add"/>'s interpolated text is HTML-encoded
/// (text and attribute values alike) unless it is <see cref="Raw"/> or another <see cref="Html"/>, so
/// a player's name or an operator's reason is always shown as the text it is.
/// </summary>
internal sealed class Html
{
    internal readonly StringBuilder text = new();

    public Html add([InterpolatedStringHandlerArgument("")] ref Handler handler) => this;

    public static string encode(object? value) => WebUtility.HtmlEncode(Convert.ToString(value, CultureInfo.InvariantCulture) ?? "");

    public override string ToString() => text.ToString();

    [InterpolatedStringHandler]
    public ref struct Handler
    {
        private readonly StringBuilder text;

        public Handler(int literalLength, int formattedCount, Html html)
        {
            text = html.text;
            text.EnsureCapacity(text.Length + literalLength + (formattedCount * 16));
        }

        public readonly void AppendLiteral(string literal) => text.Append(literal);

        public readonly void AppendFormatted(Raw raw) => text.Append(raw.html);

        public readonly void AppendFormatted(Html inner) => text.Append(inner.text);

        public readonly void AppendFormatted<T>(T value) => text.Append(encode(value));

        public readonly void AppendFormatted<T>(T value, string format) where T : IFormattable
            => text.Append(WebUtility.HtmlEncode(value.ToString(format, CultureInfo.InvariantCulture)));
    }
}
