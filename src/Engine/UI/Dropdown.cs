/*
 * Keeps a list of options and the index of the chosen one, and shows that option in an optional
 * caption text and image. Every change of index goes through Set, which clamps it, refreshes the
 * caption and then notifies if asked. A click toggles between Show, which clones the template and
 * wires each row back to Value, and Hide, which destroys the clone. Code that edits the Options
 * list in place has to call RefreshShownValue itself, as only the setter and the methods here do
 * so.
 */
using Engine.Assets;

namespace Engine.UI;

/// <summary>
/// A choice among options: the caption shows the chosen option; a click opens a list built from the item
/// template (a toggle with a label under <see cref="Template"/>), a click on an item chooses it and closes
/// the list. <see cref="OnValueChanged"/> reports the new index.
/// </summary>
public class Dropdown : Selectable, IPointerClickHandler
{
    public sealed class OptionData
    {
        public OptionData()
        {
        }

        public OptionData(string text, Sprite? image = null)
        {
            Text = text;
            Image = image;
        }

        public string Text { get; set; } = string.Empty;

        public Sprite? Image { get; set; }
    }

    protected RectTransform? template;
    protected Text? captionText;
    protected Image? captionImage;
    protected Text? itemText;
    protected int value;

    [NonSerialized]
    private List<OptionData> options = [];

    [NonSerialized]
    private UIEvent<int> onValueChanged = new();

    /// <summary>
    /// The open clone of the template, or null when closed. It may also be destroyed from outside,
    /// which is why IsExpanded checks that it is alive.
    /// </summary>
    [NonSerialized]
    private GameObject? list;

    public List<OptionData> Options
    {
        get => options;
        set
        {
            // The index is kept as it is; if it lies past the end of the new list, the caption
            // goes blank until a valid value is set.
            options = value ?? [];
            RefreshShownValue();
        }
    }

    public UIEvent<int> OnValueChanged { get => onValueChanged; set => onValueChanged = value ?? new UIEvent<int>(); }

    public RectTransform? Template { get => template; set => template = value; }

    public Text? CaptionText { get => captionText; set { captionText = value; RefreshShownValue(); } }

    public Image? CaptionImage { get => captionImage; set { captionImage = value; RefreshShownValue(); } }

    public Text? ItemText { get => itemText; set => itemText = value; }

    public bool IsExpanded => list is not null && list.IsAlive;

    public int Value
    {
        get => value;
        set => Set(value, true);
    }

    public void SetValueWithoutNotify(int v) => Set(v, false);

    private void Set(int v, bool notify)
    {
        // Without options there is no valid index, and the clamp below would throw because its
        // upper bound would be -1.
        if (options.Count == 0)
        {
            return;
        }
        // With three options, 7 becomes 2 and -1 becomes 0.
        v = Math.Clamp(v, 0, options.Count - 1);
        if (v == value)
        {
            // The index is unchanged but the option behind it may not be, so the caption is
            // refreshed without raising the event.
            RefreshShownValue();
            return;
        }
        value = v;
        RefreshShownValue();
        if (notify)
        {
            // Raised last, so listeners already see the new index and caption.
            onValueChanged.Invoke(value);
        }
    }

    public void AddOptions(List<string> texts)
    {
        foreach (var t in texts)
        {
            options.Add(new OptionData(t));
        }
        RefreshShownValue();
    }

    public void AddOptions(List<OptionData> data)
    {
        options.AddRange(data);
        RefreshShownValue();
    }

    public void ClearOptions()
    {
        options.Clear();
        // Written directly rather than through Set, so clearing raises no event.
        value = 0;
        RefreshShownValue();
    }

    public void RefreshShownValue()
    {
        var data = options.Count > 0 && value < options.Count ? options[value] : null;
        if (captionText is not null && captionText.IsAlive)
        {
            captionText.TextValue = data?.Text ?? string.Empty;
        }
        if (captionImage is not null && captionImage.IsAlive)
        {
            captionImage.Sprite = data?.Image;
            // The image is switched off when the option has no sprite, so that no empty graphic is
            // drawn.
            captionImage.Enabled = data?.Image is not null;
        }
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || !IsInteractable())
        {
            return;
        }
        if (IsExpanded)
        {
            Hide();
        }
        else
        {
            Show();
        }
    }

    /// <summary>Opens the list: one copy of the template's item per option, the chosen one toggled on.</summary>
    public void Show()
    {
        // The template needs at least one child, since its first child is the pattern for the
        // rows.
        if (IsExpanded || template is null || !template.IsAlive || template.ChildCount == 0)
        {
            return;
        }
        var copy = EngineObject.Instantiate(template.GameObject, template.Parent, false);
        copy.Name = "Dropdown List";
        // Awake switches the template off, so the copy is switched on explicitly.
        copy.SetActive(true);
        list = copy;
        var item = copy.Transform.GetChild(0).GameObject;
        // The pattern row stays hidden in the list; the visible rows are cloned beside it under
        // the same parent.
        item.SetActive(false);
        for (var i = 0; i < options.Count; i++)
        {
            // The listeners need their own copy: they run after the loop, when the shared i
            // already equals options.Count.
            var index = i;
            var row = EngineObject.Instantiate(item, item.Transform.Parent, false);
            row.SetActive(true);
            row.Name = $"Item {i}: {options[i].Text}";
            if (row.GetComponentInChildren<Text>() is { } label)
            {
                label.TextValue = options[i].Text;
            }
            if (row.GetComponent<Toggle>() is { } toggle)
            {
                // Set silently and before the listener is added, so that marking the current
                // choice does not choose it and close the list.
                toggle.SetIsOnWithoutNotify(i == value);
                // The new toggle state is ignored: clicking the row that is already on switches it
                // off, yet still picks that row and closes the list.
                toggle.OnValueChanged.AddListener(_ =>
                {
                    Value = index;
                    Hide();
                });
            }
            else if (row.GetComponent<Button>() is { } button)
            {
                button.OnClick.AddListener(() =>
                {
                    Value = index;
                    Hide();
                });
            }
        }
    }

    public void Hide()
    {
        if (list is not null && list.IsAlive)
        {
            // The list reference is dropped below at once, so IsExpanded is false whenever the
            // destruction takes effect.
            EngineObject.Destroy(list);
        }
        list = null;
    }

    protected internal override void Awake()
    {
        base.Awake();
        if (template is not null && template.IsAlive)
        {
            template.GameObject.SetActive(false);
        }
    }

    protected internal override void OnDisable()
    {
        // The list is a sibling of the template, not necessarily a child of this object, so it
        // would otherwise stay open after disabling.
        Hide();
        base.OnDisable();
    }
}
