/*
 * Keeps an edited string and shows it through a text component, with a blinking caret and an
 * optional placeholder. Selection or a click turns focus on; while focused, OnUpdateSelected reads
 * the keys and hands typed text to Append, which filters it one character at a time. Edits and
 * assignments meet in SetText, which applies the line and length rules, stores the text, refreshes
 * the label and then raises OnValueChanged. DeactivateInputField ends editing and raises
 * OnEndEdit.
 */
using System.Globalization;
using System.Text;

namespace Engine.UI;

/// <summary>
/// A one-line (or multi-line) text entry: selected by a press, it takes the characters typed on the desktop
/// keyboard (any UTF-8 text the window reports), Backspace and Delete, and ends editing on Return (single line)
/// or when it loses the selection, raising <see cref="OnEndEdit"/>. Each accepted change raises
/// <see cref="OnValueChanged"/>. A validator may refuse or replace each typed character.
/// </summary>
public class InputField : Selectable, IUpdateSelectedHandler, IPointerClickHandler
{
    public enum ContentType
    {
        Standard = 0,
        IntegerNumber = 2,
        DecimalNumber = 3,
        Alphanumeric = 4,
        Password = 7,
    }

    public enum LineType
    {
        SingleLine = 0,
        MultiLineSubmit = 1,
        MultiLineNewline = 2,
    }

    /// <summary>Returns the character to insert, or '\0' to refuse it.</summary>
    public delegate char OnValidateInputHandler(string text, int charIndex, char addedChar);

    protected Text? textComponent;
    protected Graphic? placeholder;
    protected string text = string.Empty;
    /// <summary>
    /// Counted in UTF-16 units; 0 means no limit. Lowering it leaves the present text alone until
    /// the next SetText.
    /// </summary>
    protected int characterLimit;
    protected ContentType contentType;
    protected LineType lineType;
    protected char asteriskChar = '*';

    [NonSerialized]
    private UIEvent<string> onValueChanged = new();

    [NonSerialized]
    private UIEvent<string> onEndEdit = new();

    [NonSerialized]
    private bool focused;

    [NonSerialized]
    private float caretTime;

    /// <summary>
    /// Scratch buffer, refilled from text at the start of each edit; text remains the real value.
    /// </summary>
    [NonSerialized]
    private readonly StringBuilder builder = new();

    public OnValidateInputHandler? OnValidateInput { get; set; }

    /// <summary>
    /// A null assignment becomes an empty event, so Invoke needs no null check.
    /// </summary>
    public UIEvent<string> OnValueChanged { get => onValueChanged; set => onValueChanged = value ?? new UIEvent<string>(); }

    public UIEvent<string> OnEndEdit { get => onEndEdit; set => onEndEdit = value ?? new UIEvent<string>(); }

    public Text? TextComponent { get => textComponent; set { textComponent = value; UpdateLabel(); } }

    public Graphic? Placeholder { get => placeholder; set { placeholder = value; UpdateLabel(); } }

    public int CharacterLimit { get => characterLimit; set => characterLimit = Math.Max(0, value); }

    public ContentType Content { get => contentType; set => contentType = value; }

    public LineType Lines { get => lineType; set => lineType = value; }

    public bool IsFocused => focused;

    public string Text
    {
        get => text;
        set => SetText(value, true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, false);

    /// <summary>
    /// Content types and the validator are not applied here, so text assigned from code may hold
    /// characters that typing would refuse.
    /// </summary>
    private void SetText(string? value, bool notify)
    {
        value ??= string.Empty;
        if (lineType == LineType.SingleLine)
        {
            value = value.Replace("\n", string.Empty).Replace("\r", string.Empty);
        }
        if (characterLimit > 0 && value.Length > characterLimit)
        {
            value = value[..characterLimit];
        }
        // An unchanged value raises no event, which also stops a listener that writes the same
        // text back from looping.
        if (value == text)
        {
            UpdateLabel();
            return;
        }
        // Text and label are updated before the event, so listeners already see the new state.
        text = value;
        UpdateLabel();
        if (notify)
        {
            onValueChanged.Invoke(text);
        }
    }

    public void ActivateInputField()
    {
        if (!IsActiveAndEnabled || !IsInteractable())
        {
            return;
        }
        focused = true;
        // Restarts the blink with the caret visible.
        caretTime = 0;
        UpdateLabel();
    }

    public void DeactivateInputField()
    {
        if (!focused)
        {
            return;
        }
        // Cleared before the event, so a second call, even from a listener, returns at once and
        // OnEndEdit is raised once per edit.
        focused = false;
        UpdateLabel();
        onEndEdit.Invoke(text);
    }

    public override void OnSelect(BaseEventData eventData)
    {
        base.OnSelect(eventData);
        ActivateInputField();
    }

    public override void OnDeselect(BaseEventData eventData)
    {
        DeactivateInputField();
        base.OnDeselect(eventData);
    }

    public virtual void OnPointerClick(PointerEventData eventData) => ActivateInputField();

    public virtual void OnUpdateSelected(BaseEventData eventData)
    {
        if (!focused)
        {
            return;
        }
        caretTime += Time.UnscaledDeltaTime;
        if (Input.GetKeyDown(KeyCode.Backspace) || Input.GetKeyDown(KeyCode.Delete))
        {
            RemoveLast();
        }
        if (Input.GetKeyDown(KeyCode.Return) && lineType != LineType.MultiLineNewline)
        {
            // If clearing the selection reaches OnDeselect, editing has already ended and the next
            // call does nothing. With no current event system, the next call is what ends it.
            EventSystem.Current?.SetSelectedGameObject(null);
            DeactivateInputField();
            eventData.Use();
            return;
        }
        var typed = Input.InputString;
        if (typed.Length > 0)
        {
            Append(typed);
        }
        UpdateLabel();
        eventData.Use();
    }

    /// <summary>Inserts typed text at the end, through the validator and the content type's rules.</summary>
    public void Append(string input)
    {
        builder.Clear();
        builder.Append(text);
        for (var i = 0; i < input.Length; i++)
        {
            var c = input[i];
            // Must come before the control character test, which would swallow it. Typing "ab", a
            // backspace and "c" into an empty field leaves "ac".
            if (c is '\b')
            {
                RemoveLastFrom(builder);
                continue;
            }
            if (c is '\r' or '\n')
            {
                // Line breaks skip the limit test below; SetText cuts off the excess.
                if (lineType == LineType.MultiLineNewline)
                {
                    builder.Append('\n');
                }
                continue;
            }
            if (char.IsControl(c))
            {
                continue;
            }
            if (characterLimit > 0 && builder.Length >= characterLimit)
            {
                break;
            }
            // The check sees the characters accepted so far, including those from this input. With
            // DecimalNumber, "1.2.3" becomes "1.23" because the second point is refused.
            c = Validate(builder.ToString(), builder.Length, c);
            if (c == '\0')
            {
                continue;
            }
            builder.Append(c);
        }
        SetText(builder.ToString(), true);
    }

    private char Validate(string current, int pos, char c)
    {
        // A validator replaces the content type's rules instead of adding to them. If it throws,
        // the error is logged and the character refused, so the rest of the input still goes
        // through.
        if (OnValidateInput is { } v)
        {
            try
            {
                return v(current, pos, c);
            }
            catch (Exception e)
            {
                Log.Exception(e, "An input validator failed");
                return '\0';
            }
        }
        return contentType switch
        {
            ContentType.IntegerNumber => char.IsAsciiDigit(c) || (c == '-' && pos == 0) ? c : '\0',
            ContentType.DecimalNumber => char.IsAsciiDigit(c) || (c == '-' && pos == 0) || (c == '.' && !current.Contains('.')) ? c : '\0',
            ContentType.Alphanumeric => char.IsAsciiLetterOrDigit(c) ? c : '\0',
            _ => c,
        };
    }

    private void RemoveLast()
    {
        if (text.Length == 0)
        {
            return;
        }
        builder.Clear();
        builder.Append(text);
        RemoveLastFrom(builder);
        SetText(builder.ToString(), true);
    }

    private static void RemoveLastFrom(StringBuilder b)
    {
        if (b.Length == 0)
        {
            return;
        }
        // A whole text element goes: a surrogate pair or a base character with its marks.
        var s = b.ToString();
        // Gives the start index of each text element; cutting at the last one removes it whole.
        // For "a" followed by "e" and a combining accent the starts are 0 and 1, so "a" remains.
        var starts = StringInfo.ParseCombiningCharacters(s);
        b.Length = starts.Length == 0 ? 0 : starts[^1];
    }

    private void UpdateLabel()
    {
        if (textComponent is not null && textComponent.IsAlive)
        {
            // One mark per UTF-16 unit, so a surrogate pair shows as two.
            var shown = contentType == ContentType.Password ? new string(asteriskChar, text.Length) : text;
            // The caret is on for half a second and off for the next: 0.3 gives 0 (shown), 0.7
            // gives 1 (hidden), 1.2 gives 2 (shown).
            if (focused && ((int)(caretTime * 2f) % 2) == 0)
            {
                shown += "|";
            }
            // Typed markup has to appear as plain characters, not change the label's style.
            textComponent.SupportRichText = false;
            textComponent.TextValue = shown;
        }
        if (placeholder is not null && placeholder.IsAlive)
        {
            placeholder.Enabled = text.Length == 0 && !focused;
        }
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        UpdateLabel();
    }

    protected internal override void OnDisable()
    {
        // Focus is dropped without going through DeactivateInputField, so disabling the field
        // raises no OnEndEdit.
        focused = false;
        base.OnDisable();
    }
}
