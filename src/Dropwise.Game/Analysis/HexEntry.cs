using System.Text;
using Dropwise.Engine.Colour;
using Dropwise.Engine.Input;
using Dropwise.Engine.Scene;
using Dropwise.Engine.Ui;

namespace Dropwise.Game.Analysis;

/// <summary>
/// The HEX field of the colour-information page: a tap starts it, hex digits are typed (six make a
/// code and are analysed at once) or a code is pasted whole; anything else gets a message and
/// leaves the analysed colour as it was.
/// </summary>
public sealed class HexEntry : Behaviour
{
    public Text? field;
    public Image? frame;
    public Text? message;
    public ColorInfo? infoRef;
    public bool editing;
    public string typed = "";
    public string hint = "";
    public Rgba idleOutline = Rgba.clear;
    public Rgba editOutline = Rgba.white;

    internal const string Digits = "A code is 6 digits, 0-9 and A-F, like #3FA34D";
    private const int Length = 6;
    private const int QuoteLength = 12;

    /// <summary>Bound to the field: starts typing a new code, or leaves it if one is being typed.</summary>
    public void ToggleEditing()
    {
        if (editing) Stop();
        else
        {
            SetEditing(true);
            typed = "";
            Say(hint, false);
            Show();
        }
    }

    /// <summary>Leaves typing without a new colour; the field shows the analysed one again.</summary>
    public void Stop()
    {
        SetEditing(false);
        typed = "";
        Show();
    }

    private void SetEditing(bool on)
    {
        editing = on;
        if (on) Input.TextCapture = this;
        else if (ReferenceEquals(Input.TextCapture, this)) Input.TextCapture = null;
    }

    protected override void OnDisable()
    {
        if (editing) Stop();
    }

    protected override void Update()
    {
        if (!editing) return;
        // A field on a page that is no longer shown stops taking keys.
        if (!gameObject.ActiveInHierarchy || Shell.PageFlow.instance is { } flow && flow.activePage != Scene.Pages.ColourInfo)
        {
            Stop();
            return;
        }
        string text = Input.TypedText;
        if (text.Length == 1) Type(text[0]);
        else if (text.Length > 1 && !IsCode(text) && FitsTheCode(text))
        {
            // Keys pressed quickly can arrive together in one frame: digits that still fit the code are typing.
            foreach (char c in text)
                if (editing) Type(c);
        }
        else if (text.Length > 1) Paste(text);
        if (!editing) return;
        if (Input.GetKeyDown(Key.Backspace) && typed.Length > 0) typed = typed[..^1];
        if (Input.GetKeyDown(Key.Enter)) Apply();
        // Redrawn only when the code or the caret changes: no new text every frame while typing.
        bool caret = Caret;
        if (typed != _shownTyped || caret != _shownCaret) Show();
    }

    private string _shownTyped = "";
    private bool _shownCaret;

    private bool Caret => editing && (long)(Time.UnscaledTime * 2.0) % 2 == 0;

    private void Type(char c)
    {
        if (c == '#' || char.IsWhiteSpace(c)) return;
        if (!Uri.IsHexDigit(c))
        {
            Say(Digits, true);
            return;
        }
        if (typed.Length < Length) typed += char.ToUpperInvariant(c);
        if (typed.Length == Length) Apply();
    }

    private static bool IsCode(string text)
    {
        string code = text.Trim();
        return TryParse(code.StartsWith('#') ? code[1..] : code, out _);
    }

    private bool FitsTheCode(string text)
    {
        int digits = 0;
        foreach (char c in text)
        {
            if (c == '#' || char.IsWhiteSpace(c)) continue;
            if (!Uri.IsHexDigit(c)) return false;
            digits++;
        }
        return typed.Length + digits <= Length;
    }

    /// <summary>A pasted code counts only whole: "#3FA34D", "3fa34d" or "#ABC", spaces around it allowed.</summary>
    private void Paste(string text)
    {
        string code = text.Trim();
        if (code.StartsWith('#')) code = code[1..];
        if (TryParse(code, out _))
        {
            typed = code.ToUpperInvariant();
            Apply();
        }
        else Say("\u201C" + Quote(text) + "\u201D is not a HEX code like #3FA34D", true);
    }

    private void Apply()
    {
        if (!TryParse(typed, out Rgba colour))
        {
            Say(Digits, true);
            return;
        }
        SetEditing(false);
        typed = "";
        Say(hint, false);
        // As a pick, but the knobs move to it: they did not make it.
        PickerUnits.Analyse(infoRef, colour, repositionKnobs: true);
        Show();
    }

    /// <summary>Three or six hex digits and nothing else.</summary>
    public static bool TryParse(string code, out Rgba colour)
    {
        colour = Rgba.clear;
        if (code.Length is not (3 or Length)) return false;
        foreach (char c in code)
            if (!Uri.IsHexDigit(c)) return false;
        return Rgba.TryParseHtmlString("#" + code, out colour);
    }

    /// <summary>What the field shows: the code being typed with a caret, or the analysed colour's code.</summary>
    public void Show()
    {
        bool caret = Caret;
        _shownTyped = typed;
        _shownCaret = caret;
        if (field is not null)
        {
            field.text = editing ? "#" + typed + (caret ? "|" : " ") : "#" + (infoRef?.inputColor.WithAlpha(1f).ToHex() ?? "#").TrimStart('#');
        }
        if (frame is not null) frame.OutlineColor = editing ? editOutline : idleOutline;
    }

    private void Say(string text, bool fault)
    {
        if (message is null) return;
        message.text = text;
        message.Color = fault ? Scene.Palette.Danger : Scene.Palette.InkSoft;
    }

    /// <summary>Pasted text as it may be shown back: printable characters only, and not much of it.</summary>
    private static string Quote(string text)
    {
        var sb = new StringBuilder();
        foreach (char c in text.Trim())
        {
            if (sb.Length == QuoteLength)
            {
                sb.Append("...");
                break;
            }
            sb.Append(c is >= ' ' and <= '~' ? c : '?');
        }
        return sb.ToString();
    }
}
