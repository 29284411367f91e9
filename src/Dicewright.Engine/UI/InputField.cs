/*
 * Keeps the edited line in value and mirrors it into a text component. While focused, update
 * applies the frame's typed characters to a copy and assigns it through the text setter, which
 * filters, redraws and raises onValueChanged. Focus itself is held by world.events, and onEndEdit
 * is raised from onBlur.
 */
using System.Text;

namespace Dicewright.Engine.UI;

/// <summary>
/// A one-line text field. A tap focuses it; typed characters go in, backspace removes the last,
/// Enter ends editing (<see cref="onEndEdit"/>), as does a tap elsewhere. Its text element shows
/// the text literally, never as markup; the placeholder shows while it is empty.
/// </summary>
public sealed class InputField : Selectable, IPointerClickHandler, IFocusable
{
    private string value = "";
    /// <summary>
    /// Unscaled time since focus or the last typed input. The caret shows for the first 0.55 of
    /// each whole unit, so a reset to 0 shows it at once.
    /// </summary>
    private float blink;

    public Text? textComponent;
    public Graphic? placeholder;
    public int characterLimit;
    public ContentType contentType = ContentType.Standard;
    public Listeners<string> onValueChanged = new();
    public Listeners<string> onEndEdit = new();

    public bool isFocused => world.events.focused == this;

    public string text
    {
        get => value;
        set
        {
            // Typing and assignments from code pass the same filter; an unchanged result raises no
            // event.
            var v = filter(value ?? "");
            if (v == this.value)
                return;
            this.value = v;
            refresh();
            onValueChanged.invoke(v);
        }
    }

    /// <summary>Whether the caret is drawn this frame (it blinks while focused).</summary>
    public bool caretVisible => isFocused && blink % 1f < 0.55f;

    protected internal override void awake()
    {
        base.awake();
        refresh();
    }

    public void onPointerClick(PointerEvent e)
    {
        if (isInteractable)
            world.events.focus(this);
    }

    public void onFocus() => blink = 0;

    public void onBlur() => onEndEdit.invoke(value);

    protected internal override void update()
    {
        if (!isFocused)
            return;
        blink += clock.unscaledDeltaTime;
        var typed = world.input.typed;
        if (typed.Count == 0)
            return;
        var sb = new StringBuilder(value);
        var submit = false;
        foreach (var c in typed)
        {
            if (c == '\b')
            {
                // A low surrogate is the second half of a two-char character, so both halves go
                // together.
                if (sb.Length > 0)
                    sb.Length -= char.IsLowSurrogate(sb[^1]) && sb.Length > 1 ? 2 : 1;
            }
            else if (c is '\r' or '\n')
                submit = true;
            else if (!char.IsControl(c))
                sb.Append(c);
        }
        // One assignment covers the whole batch, so several keys in a frame raise at most one
        // change. It must precede dropping the focus, because onBlur reports value.
        text = sb.ToString();
        blink = 0;
        if (submit)
            world.events.focus(null);
    }

    protected internal override void lateUpdate()
    {
        base.lateUpdate();
        // The caret and placeholder depend on time and focus, which change without the setter
        // running.
        refresh();
    }

    private string filter(string s)
    {
        var sb = new StringBuilder(s.Length);
        foreach (var c in s)
        {
            // A minus is accepted while nothing has been kept yet: "x-5" gives "-5", but "1-2"
            // gives "12".
            var ok = contentType switch
            {
                ContentType.IntegerNumber => char.IsAsciiDigit(c) || (c == '-' && sb.Length == 0),
                ContentType.Alphanumeric => char.IsAsciiLetterOrDigit(c),
                _ => !char.IsControl(c),
            };
            if (ok)
                sb.Append(c);
            if (characterLimit > 0 && sb.Length >= characterLimit)
                break;
        }
        return sb.ToString();
    }

    private void refresh()
    {
        if (textComponent is { isDestroyed: false } t)
        {
            t.richText = false;
            t.text = contentType == ContentType.Password ? new string('*', value.Length) : value;
            if (caretVisible)
                t.text += "|";
        }
        if (placeholder is { isDestroyed: false } p)
            p.enabled = value.Length == 0 && !isFocused;
    }
}
