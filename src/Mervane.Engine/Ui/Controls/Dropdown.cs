using System.Numerics;

namespace Mervane.Engine.Ui;

/// <summary>
/// A choice among options (text and image). A tap opens the list, a child object named
/// "Dropdown List" drawn over everything, which exists while the list is open; choosing an
/// option sets <see cref="value"/> and closes it, as does a tap outside.
/// </summary>
public sealed class Dropdown : Selectable, IPointerClickHandler
{
    public const string ListName = "Dropdown List";

    private int _value;
    private SceneObject? _list;

    public sealed class OptionData
    {
        public OptionData(string text = "", UiSprite? image = null)
        {
            this.text = text ?? string.Empty;
            this.image = image;
        }

        public string text { get; set; }

        public UiSprite? image { get; set; }
    }

    public List<OptionData> options { get; } = new();

    public SceneEvent<int> onValueChanged { get; } = new();

    /// <summary>Shows the chosen option's text.</summary>
    public Text? captionText { get; set; }

    /// <summary>Shows the chosen option's image.</summary>
    public Image? captionImage { get; set; }

    /// <summary>Builds the open list under the dropdown (a widget factory sets its own look).</summary>
    public Func<Dropdown, SceneObject>? listBuilder { get; set; }

    /// <summary>Height of one row of the open list.</summary>
    public float itemHeight { get; set; } = 48f;

    public int maxVisibleItems { get; set; } = 6;

    public bool IsExpanded => _list.IsAlive() && _list.activeSelf;

    /// <summary>The open list, while there is one.</summary>
    public SceneObject? list => IsExpanded ? _list : null;

    /// <summary>The chosen option's index; setting another one raises <see cref="onValueChanged"/>.</summary>
    public int value
    {
        get => _value;
        set => Set(value, true);
    }

    public void SetValueWithoutNotify(int v) => Set(v, false);

    public void AddOptions(IEnumerable<string> texts)
    {
        ArgumentNullException.ThrowIfNull(texts);
        foreach (string t in texts)
        {
            options.Add(new OptionData(t));
        }

        RefreshShownValue();
    }

    public void AddOptions(IEnumerable<OptionData> items)
    {
        ArgumentNullException.ThrowIfNull(items);
        options.AddRange(items);
        RefreshShownValue();
    }

    public void ClearOptions()
    {
        options.Clear();
        _value = 0;
        RefreshShownValue();
    }

    public void RefreshShownValue()
    {
        OptionData? o = _value >= 0 && _value < options.Count ? options[_value] : null;
        if (captionText is not null)
        {
            captionText.text = o?.text ?? string.Empty;
        }

        if (captionImage is not null)
        {
            captionImage.sprite = o?.image;
            captionImage.enabled = o?.image is not null;
        }
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!IsInteractable())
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

    /// <summary>Opens the list.</summary>
    public void Show()
    {
        if (IsExpanded || !isActiveAndEnabled || !IsInteractable())
        {
            return;
        }

        if (_list.IsAlive())
        {
            DestroyImmediate(_list);
        }

        _list = (listBuilder ?? UiFactory.BuildDropdownList)(this);
        _list.name = ListName;
    }

    /// <summary>Closes the list (its object is gone at the end of the frame).</summary>
    public void Hide()
    {
        if (!_list.IsAlive())
        {
            return;
        }

        _list.SetActive(false);
        Destroy(_list);
        _list = null;
    }

    /// <summary>Chooses an option from the open list.</summary>
    public void Choose(int index)
    {
        value = index;
        Hide();
    }

    protected override void OnDisable()
    {
        Hide();
        base.OnDisable();
    }

    private void Set(int v, bool notify)
    {
        v = options.Count == 0 ? 0 : Math.Clamp(v, 0, options.Count - 1);
        bool changed = v != _value;
        _value = v;
        RefreshShownValue();
        if (changed && notify)
        {
            onValueChanged.Invoke(v);
        }
    }

    /// <summary>Where the open list goes: below the dropdown, or above it when there is no room below.</summary>
    internal bool OpensUpward(float listHeight)
    {
        var corners = new Vector3[4];
        rectTransform.GetWorldCorners(corners);
        Canvas? root = canvas;
        float scale = root?.scaleFactor ?? 1f;
        float below = corners[0].Y;
        float above = (root?.screenSize.Y ?? float.MaxValue) - corners[1].Y;
        return below < listHeight * scale && above > below;
    }
}
