/*
 * Handles date entry through a shared month calendar, and multiple choice through a dropdown.
 * Opening a ButtonDate loads its text as a date into the DatePicker held by UIManager and installs
 * its own validate and cancel actions there. Choosing a day or changing month alters only the
 * picker's SelectedDate and ReferenceDate and redraws through SetupVariables, which ends in
 * Generate and DayScript.Setup; the field's text waits for ValidateDate.
 * CustomMultiSelectionDropdown works apart from the calendar: after a pick it resets the
 * single-choice Dropdown, toggles the option in its own list and rebuilds the entries.
 */
using System.Collections;
using System.Globalization;
using Mervane.Engine;
using Mervane.Engine.Ui;

namespace Mervane.Frame;

/// <summary>
/// The month calendar shared by the date fields: a grid of day cells, seven a row and Monday
/// first, with the month's name and year, today's and the selected day's colours, month steps and
/// an optional forward-only mode in which past days are not offered.
/// </summary>
public sealed class DatePicker : Behaviour
{
    public DayScript[] DayList = [];
    public Text? SelectedDateText;
    public Text? CurrentMonth;
    public Text? CurrentYear;
    public string DateFormat = "dd-MM-yyyy";
    public bool ForwardPickOnly;
    public DateTime SelectedDate;
    /// <summary>
    /// Only its year and month decide which page is drawn, so browsing can move it while
    /// SelectedDate stays put.
    /// </summary>
    public DateTime ReferenceDate;
    public CultureInfo? cultureInfo;
    public Color SelectedColor = Color.white;
    public Color NormalColor = Color.white;
    public Color TodayColor = Color.white;
    public Action? validateAction;
    public Action? cancelAction;

    /// <summary>The clock the picker reads "today" from.</summary>
    public Func<DateTime> now = static () => DateTime.Now;

    public DatePicker()
    {
        SelectedDate = DateTime.Today;
        ReferenceDate = DateTime.Today;
    }

    public DateTime today => now().Date;

    /// <summary>
    /// Only the first character changes, so "mars" becomes "Mars". Null stays null, and a text of
    /// one character or none is upper-cased whole, which keeps the slice below to texts of two or
    /// more.
    /// </summary>
    public static string? FirstLetterToUpper(string? text)
    {
        if (text is null)
        {
            return null;
        }

        if (text.Length < 2)
        {
            return text.ToUpperInvariant();
        }

        return char.ToUpperInvariant(text[0]) + text[1..];
    }

    public void SetupVariables()
    {
        // The fallback covers a call made before Start has filled cultureInfo.
        CultureInfo culture = cultureInfo ?? CultureInfo.GetCultureInfo("fr-FR");
        if (SelectedDateText is not null)
        {
            // More than a display: ButtonDate.SetDateToText reads the picked date back from this
            // label, so a change of DateFormat must remain readable to TimeStampUtils.DateToDate.
            SelectedDateText.text = SelectedDate.ToString(DateFormat, CultureInfo.InvariantCulture);
        }

        if (CurrentMonth is not null)
        {
            CurrentMonth.text = FirstLetterToUpper(ReferenceDate.ToString("MMMM", culture)) ?? string.Empty;
        }

        if (CurrentYear is not null)
        {
            CurrentYear.text = ReferenceDate.Year.ToString(CultureInfo.InvariantCulture);
        }

        Generate();
    }

    /// <summary>Fills the grid with the days of the reference month.</summary>
    public void Generate()
    {
        var first = new DateTime(ReferenceDate.Year, ReferenceDate.Month, 1);
        int days = DateTime.DaysInMonth(first.Year, first.Month);
        // DayOfWeek counts from Sunday as 0; the shift makes it count from Monday. A month
        // starting on a Wednesday gives (3 + 6) % 7 = 2, so two cells stay empty before the 1st; a
        // Sunday start gives 6.
        int offset = ((int)first.DayOfWeek + 6) % 7;
        // Read once, so the past-day test uses the same date for the whole grid even if midnight
        // passes meanwhile.
        DateTime todayDate = today;
        for (int k = 0; k < DayList.Length; k++)
        {
            DayScript cell = DayList[k];
            // With an offset of 2, cell 2 gives day 1 and cell 1 gives day 0, which the test below
            // rejects. A 31-day month starting on a Sunday needs 6 + 31 = 37 cells; days beyond
            // the end of DayList are not drawn.
            int day = k + 1 - offset;
            bool inMonth = k >= offset && day <= days;
            DateTime date = inMonth ? first.AddDays(day - 1) : default;
            // Today itself stays on offer: with today the 15th, the 1st to the 14th are hidden.
            bool shown = inMonth && !(ForwardPickOnly && date < todayDate);
            cell.sceneObject.SetActive(shown);
            if (!shown)
            {
                continue;
            }

            // The comparison is exact, time of day included, and cell dates are at midnight, so
            // SelectedDate must be at midnight too for its cell to take the selected colour.
            cell.Setup(this, date, date == SelectedDate);
            if (cell.GetComponentInChildren<Button>(true) is { } button)
            {
                // Cells are reused for every month drawn. Without this, a click would also run the
                // handlers of earlier pages and select their dates. The date captured below is
                // declared inside the loop, so each handler keeps its own.
                button.onClick.RemoveAllListeners();
                button.onClick.AddListener(() => OnDaySelected(date));
            }
        }
    }

    /// <summary>
    /// Turns the page to the current month without touching the selection.
    /// </summary>
    public void OnToday()
    {
        ReferenceDate = today;
        SetupVariables();
    }

    public void OnMonthInc() => StepMonth(1);

    public void OnMonthDec() => StepMonth(-1);

    /// <summary>
    /// Redraws with the new choice but tells no field; that happens only in ValidateDate, so a
    /// cancel can still drop it.
    /// </summary>
    public void OnDaySelected(DateTime date)
    {
        SelectedDate = date;
        ReferenceDate = date;
        SetupVariables();
    }

    public void OnCurrentSelectedDay()
    {
        ReferenceDate = SelectedDate;
        SetupVariables();
    }

    public DateTime GetSelectedDate() => SelectedDate;

    public void ValidateDate() => validateAction?.Invoke();

    public void CancelDate() => cancelAction?.Invoke();

    protected override void Start()
    {
        cultureInfo ??= CultureInfo.GetCultureInfo("fr-FR");
        // Replaces whatever DayList held. The order in which the cells are found is the order
        // Generate numbers them in, so their arrangement under this object must follow the
        // calendar.
        DayList = GetComponentsInChildren<DayScript>(true).ToArray();
        SetupVariables();
    }

    private void StepMonth(int months)
    {
        ValidateForwardPickOnly(months);
        // AddMonths shortens the day where the target month lacks it, so 31 January steps to the
        // last day of February instead of skipping to March.
        ReferenceDate = ReferenceDate.AddMonths(months);
        SetupVariables();
    }

    private bool ValidateForwardPickOnly(int months)
    {
        if (ForwardPickOnly && ReferenceDate.AddMonths(months) < today)
        {
            ReferenceDate = today;
            SetupVariables();
        }

        return true;
    }
}

/// <summary>One cell of the calendar grid.</summary>
public sealed class DayScript : Behaviour
{
    public Text? DayText;
    public Graphic? Bg;

    public void Setup(DatePicker picker, DateTime date, bool selected)
    {
        ArgumentNullException.ThrowIfNull(picker);
        DayText = GetComponentsInChildren<Text>().FirstOrDefault();
        Bg = GetComponent<Image>();
        if (DayText is not null)
        {
            DayText.text = date.Day.ToString(CultureInfo.InvariantCulture);
        }

        if (Bg is not null)
        {
            // Selection outranks today: when today is the chosen day its cell takes SelectedColor,
            // not TodayColor.
            Bg.color = selected ? picker.SelectedColor : date.Date == picker.today ? picker.TodayColor : picker.NormalColor;
        }
    }
}

/// <summary>A date field: it opens the shared calendar and receives the picked date as "dd/MM/yyyy".</summary>
public sealed class ButtonDate : Behaviour
{
    public Text? text;
    public SceneEvent onCalendarClose = new();

    /// <summary>
    /// Looked up at each use, and null while there is no UIManager instance, which is why the
    /// callers test it.
    /// </summary>
    private static DatePicker? picker => UIManager.Instance?.datePicker;

    public void OpenCalendar()
    {
        if (picker is not { } p)
        {
            return;
        }

        DateTime date = TimeStampUtils.DateToDateTime(text?.text);
        p.SelectedDate = date;
        p.ReferenceDate = date;
        // Assigned rather than added, so the shared picker answers only the field that opened it
        // last.
        p.validateAction = SetDateToText;
        p.cancelAction = CancelDate;
        p.sceneObject.SetActive(true);
    }

    public void SetDateToText()
    {
        if (text is not null && picker?.SelectedDateText is { } shown)
        {
            text.text = TimeStampUtils.DateToDate(shown.text, TimeStampUtils.formatDateOnly);
        }

        // Closing and the event happen even when no text was copied, so listeners also hear of a
        // validation that changed nothing.
        picker?.sceneObject.SetActive(false);
        onCalendarClose?.Invoke();
    }

    public void CancelDate()
    {
        picker?.sceneObject.SetActive(false);
        onCalendarClose?.Invoke();
    }
}

/// <summary>A dropdown in which several options are ticked; the first entry is an empty placeholder.</summary>
public sealed class CustomMultiSelectionDropdown : Behaviour
{
    public sealed class ValuesChangedEvent : SceneEvent<List<int>>
    {
    }

    public Text? selectedLabel;
    public ValuesChangedEvent onValuesChanged = new();
    public string selectedItemSuffix = "élément(s) sélectionné(s)";
    public bool keepOpenAfterSelection;
    public Dropdown? dropdown;
    /// <summary>When the wait for the closing list began, in real seconds of the engine's clock.</summary>
    public double startDateTime;

    /// <summary>Real seconds the list is waited for to close before the dropdown opens again anyway.</summary>
    public float maxWaitSeconds = 1.0f;

    /// <summary>
    /// Zero-based indexes into optionsDatas, without the placeholder, so each is one less than the
    /// dropdown's own index.
    /// </summary>
    public List<int> selectedOptions { get; internal set; } = new();

    public List<Dropdown.OptionData> optionsDatas { get; internal set; } = new();

    public void Init()
    {
        selectedOptions = new List<int>();
        optionsDatas = new List<Dropdown.OptionData>();
        dropdown = GetComponent<Dropdown>();
        if (dropdown is not null)
        {
            // Removing first keeps a single subscription when Init runs again; two would toggle an
            // option twice and undo the pick.
            dropdown.onValueChanged.RemoveListener(OnValueChanged);
            dropdown.onValueChanged.AddListener(OnValueChanged);
        }
    }

    public void InitWithOptions(List<Dropdown.OptionData> options, List<int> selected)
    {
        // Must come first, as Init replaces both lists with empty ones. The caller's lists are
        // then kept as they are, not copied, so later picks change the list passed as selected.
        Init();
        optionsDatas = options ?? throw new ArgumentNullException(nameof(options));
        selectedOptions = selected ?? throw new ArgumentNullException(nameof(selected));
        UpdateLabel();
        UpdateDropdownOptions();
    }

    public void OnValueChanged(int index)
    {
        if (index == 0 || dropdown is null)
        {
            return;
        }

        // Back on the placeholder, a second pick of the same entry counts as a change again and
        // can untick it. A change event raised by this write ends at the index 0 test above.
        dropdown.value = 0;
        int option = index - 1;
        // Remove reports whether the option was there, which makes this a toggle. Entry 3 is
        // option 2: [0, 2] becomes [0], and picking it again gives [0, 2].
        if (!selectedOptions.Remove(option))
        {
            selectedOptions.Add(option);
        }

        UpdateLabel();
        UpdateDropdownOptions();
        onValuesChanged?.Invoke(selectedOptions);
        // Checked after the event, whose handlers may have switched this object off.
        if (keepOpenAfterSelection && isActiveAndEnabled)
        {
            StartCoroutine(ShowDropdownAfterClose());
        }
    }

    public void UpdateDropdownOptions()
    {
        if (dropdown is null)
        {
            return;
        }

        dropdown.ClearOptions();
        var entries = new List<Dropdown.OptionData> { new(string.Empty) };
        for (int i = 0; i < optionsDatas.Count; i++)
        {
            Dropdown.OptionData o = optionsDatas[i];
            // The image serves as the tick: only selected options pass theirs on.
            entries.Add(new Dropdown.OptionData(o.text, selectedOptions.Contains(i) ? o.image : null));
        }

        dropdown.AddOptions(entries);
    }

    /// <summary>The count line again, in the current language.</summary>
    public void RefreshLabel() => UpdateLabel();

    private void UpdateLabel()
    {
        if (selectedLabel is not null)
        {
            selectedLabel.text = selectedOptions.Count.ToString(CultureInfo.InvariantCulture) + " " + Localize.Text(selectedItemSuffix);
        }
    }

    private IEnumerator ShowDropdownAfterClose()
    {
        startDateTime = Time.realtimeSinceStartupAsDouble;
        // Showing waits until the old list object is gone. The time limit ends the wait if it
        // never goes, and real time keeps that limit independent of any time scaling.
        while (dropdown is not null && GOHelper.FindChildByName(dropdown.sceneObject, Dropdown.ListName) is not null
            && Time.realtimeSinceStartupAsDouble - startDateTime < maxWaitSeconds)
        {
            yield return WaitForEndOfFrame.Instance;
        }

        dropdown?.Show();
    }
}

/// <summary>An entry of a multi-selection dropdown's list: the empty placeholder takes no room.</summary>
public sealed class CustomMultiSelectionDropdownItem : Behaviour
{
    public Text? label;
    public LayoutElement? layoutElement;

    protected override void Update()
    {
        if (label is not null && layoutElement is not null)
        {
            // Tested each frame, so the height follows a label filled in after the entry was
            // created.
            layoutElement.preferredHeight = string.IsNullOrEmpty(label.text) ? 0 : 20;
        }
    }
}
