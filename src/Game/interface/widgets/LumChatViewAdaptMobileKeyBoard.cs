using System.Globalization;
using Engine.UI;

namespace Game.Interface;

/// <summary>
/// Lifts a chat panel above the soft keyboard while its input field is edited, and keeps symbols and emoji out
/// of the field. On the desktop there is no soft keyboard: the panel rises by a fixed 300 units.
/// </summary>
public class LumChatViewAdaptMobileKeyBoard : Behaviour
{
    public bool EnableAdapt;
    public InputField? _inputField;
    public Action<string, int>? ValueChanged;
    public Vector2 _adaptPanelOriginPos;
    public RectTransform? _adaptPanelRt;
    public float BottomHeight;

    public static LumChatViewAdaptMobileKeyBoard? Create(GameObject? attachRoot, InputField? inputField)
    {
        if (EngineObject.IsNull(attachRoot))
        {
            return null;
        }
        var c = attachRoot!.AddComponent<LumChatViewAdaptMobileKeyBoard>();
        c._inputField = inputField;
        return c;
    }

    protected override void Start()
    {
        _adaptPanelRt = Transform as RectTransform;
        _adaptPanelOriginPos = _adaptPanelRt?.AnchoredPosition ?? Vector2.Zero;
        if (EngineObject.IsNull(_inputField))
        {
            Log.Error($"LumChatViewAdaptMobileKeyBoard on {Name} has no input field");
            return;
        }
        _inputField!.OnEndEdit.AddListener(OnEndEdit);
        _inputField.OnValueChanged.AddListener(OnValueChanged);
        var previous = _inputField.OnValidateInput;
        _inputField.OnValidateInput = (text, index, added) =>
        {
            var c = previous is null ? added : previous(text, index, added);
            return c == '\0' ? c : Filter(c);
        };
    }

    /// <summary>Marks, surrogates (emoji arrive as surrogate pairs) and symbols are refused.</summary>
    public static char Filter(char c) => char.GetUnicodeCategory(c) switch
    {
        UnicodeCategory.NonSpacingMark or UnicodeCategory.Surrogate or UnicodeCategory.ModifierSymbol or UnicodeCategory.OtherSymbol => '\0',
        _ => c,
    };

    public void OnChangedRect(float height)
    {
        if (_adaptPanelRt is not null)
        {
            _adaptPanelRt.AnchoredPosition = new Vector2(0f, height);
        }
    }

    public void OnValueChanged(string text) => ValueChanged?.Invoke(text, text?.Length ?? 0);

    public void OnEndEdit(string text)
    {
        if (_adaptPanelRt is not null)
        {
            _adaptPanelRt.AnchoredPosition = _adaptPanelOriginPos;
        }
    }

    /// <summary>The soft keyboard's height in pixels; the desktop has none.</summary>
    public float AndroidGetKeyboardHeight() => 0f;

    public float IOSGetKeyboardHeight() => 0f;

    protected override void Update()
    {
        if (!EnableAdapt || _adaptPanelRt is null || EngineObject.IsNull(_inputField) || !_inputField!.IsFocused)
        {
            return;
        }
        var target = new Vector2(0f, BottomHeight + 300f);
        var t = Math.Clamp(5f * Time.DeltaTime, 0f, 1f);
        _adaptPanelRt.AnchoredPosition = Vector2.Lerp(_adaptPanelRt.AnchoredPosition, target, t);
    }

    protected override void OnDestroy() => ValueChanged = null;
}
