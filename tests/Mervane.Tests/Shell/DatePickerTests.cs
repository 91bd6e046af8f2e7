/*
 * Checks the calendar picker, the date field that opens it, and the multi-selection dropdown.
 * Picker tests go through MakePicker, which fixes the clock and builds the grid of day cells, then
 * read the month back from the texts, colours and active cells. The date field reaches its picker
 * through UIManager and takes the new day only on validation. The dropdown tests drive option
 * values and engine frames by hand, so their timing does not depend on the real clock.
 */
using Mervane.Engine;
using Mervane.Engine.Ui;
using Mervane.Frame;
using Sprite = Mervane.Engine.Ui.UiSprite;

namespace Mervane.Tests.Shell;

public sealed class DatePickerTests
{
    private static readonly Color Today = Color.yellow;
    private static readonly Color Selected = Color.blue;
    private static readonly Color Normal = Color.white;

    /// <summary>
    /// The clock is replaced by a fixed day, which also becomes the selected date, while the
    /// reference date decides which month is shown. Fields and cells are in place before
    /// activation, so the picker wakes with a complete grid.
    /// </summary>
    private static DatePicker MakePicker(ShellFixture shell, DateTime today, DateTime reference, bool forwardOnly = false)
    {
        SceneObject o = UiObject.Create("DatePicker", null, false);
        DatePicker picker = o.AddComponent<DatePicker>();
        picker.now = () => today;
        picker.SelectedDate = today.Date;
        picker.ReferenceDate = reference;
        picker.ForwardPickOnly = forwardOnly;
        picker.TodayColor = Today;
        picker.SelectedColor = Selected;
        picker.NormalColor = Normal;
        picker.SelectedDateText = UiFactory.Label(o.transform, "");
        picker.CurrentMonth = UiFactory.Label(o.transform, "");
        picker.CurrentYear = UiFactory.Label(o.transform, "");
        // Six weeks of seven days. A 31-day month that starts on a Sunday needs 6 + 31 = 37 cells,
        // more than five rows hold.
        for (int k = 0; k < 42; k++)
        {
            SceneObject cell = UiObject.Create("Day" + k, o.transform);
            cell.AddComponent<Image>();
            cell.AddComponent<Button>();
            UiFactory.Label(cell.transform, "");
            cell.AddComponent<DayScript>();
        }

        o.SetActive(true);
        shell.World.Frames(1);
        return picker;
    }

    /// <summary>
    /// Gives positions in the grid and not day numbers: a day sits at the first cell's index plus
    /// the day minus one.
    /// </summary>
    private static List<int> ShownCells(DatePicker p) =>
        p.DayList.Select((c, k) => (c, k)).Where(t => t.c.sceneObject.activeSelf).Select(t => t.k).ToList();

    /// <summary>
    /// 1 January 2024 is a Monday (cell 0), 1 October 2023 a Sunday (cell 6) and 1 February 2024 a
    /// Thursday (cell 3), in a leap year with 29 days.
    /// </summary>
    [Theory]
    [InlineData(2024, 1, 0, 31)]
    [InlineData(2023, 10, 6, 31)]
    [InlineData(2024, 2, 3, 29)]
    public void Grid_starts_on_the_weekday_of_the_first_counted_from_monday(int year, int month, int firstCell, int days)
    {
        using var shell = new ShellFixture();
        // Today and the selection lie in May 2020, so the grid can only get its month from the
        // reference date.
        DatePicker p = MakePicker(shell, new DateTime(2020, 5, 5), new DateTime(year, month, 15));

        List<int> shown = ShownCells(p);
        Assert.Equal(Enumerable.Range(firstCell, days), shown);
        Assert.Equal("1", p.DayList[firstCell].DayText!.text);
        Assert.Equal(year.ToString(System.Globalization.CultureInfo.InvariantCulture), p.CurrentYear!.text);
    }

    [Fact]
    public void Month_shows_its_french_name_and_today_and_the_selected_day_get_their_colours()
    {
        using var shell = new ShellFixture();
        // The clock reads 9:30 while the cells stand for whole days, so today must be recognised
        // whatever the hour. February 2024 starts at cell 3, which puts the 14th at 3 + 13.
        DatePicker p = MakePicker(shell, new DateTime(2024, 2, 14, 9, 30, 0), new DateTime(2024, 2, 1));
        Assert.Equal("Février", p.CurrentMonth!.text);
        Assert.Equal("14-02-2024", p.SelectedDateText!.text);
        // The 14th is both today and selected, and the selected colour wins. Today's colour
        // appears only once another day is picked.
        Assert.Equal(Selected, p.DayList[3 + 13].Bg!.color);

        p.OnDaySelected(new DateTime(2024, 2, 20));
        Assert.Equal(Today, p.DayList[3 + 13].Bg!.color);
        Assert.Equal(Selected, p.DayList[3 + 19].Bg!.color);
        Assert.Equal(Normal, p.DayList[3].Bg!.color);

        p.DayList[3 + 21].GetComponent<Button>()!.Press();
        Assert.Equal(new DateTime(2024, 2, 22), p.GetSelectedDate());

        p.OnMonthInc();
        Assert.Equal("Mars", p.CurrentMonth.text);
        // Going back to today changes the month shown but leaves the selection on the 22nd.
        p.OnToday();
        Assert.Equal("Février", p.CurrentMonth.text);
        Assert.Equal(new DateTime(2024, 2, 22), p.SelectedDate);
    }

    [Fact]
    public void Forward_only_mode_hides_the_days_before_today()
    {
        using var shell = new ShellFixture();
        DatePicker p = MakePicker(shell, new DateTime(2024, 2, 14), new DateTime(2024, 2, 14), forwardOnly: true);
        // Moves the selection off today, so that the 14th can show today's colour below.
        p.OnDaySelected(new DateTime(2024, 2, 20));

        // Today itself stays on offer: the 14th to the 29th are 16 days, from cell 16 on.
        Assert.Equal(Enumerable.Range(3 + 13, 16), ShownCells(p));
        Assert.Equal(Today, p.DayList[3 + 13].Bg!.color);

        // a step into the past shows a month with no day on offer
        p.OnMonthDec();
        Assert.Equal("Janvier", p.CurrentMonth!.text);
        Assert.Empty(ShownCells(p));
    }

    /// <summary>
    /// Null and empty text come back as they are, accented letters are handled, and the letters
    /// after the first keep their case.
    /// </summary>
    [Theory]
    [InlineData(null, null)]
    [InlineData("", "")]
    [InlineData("é", "É")]
    [InlineData("mars", "Mars")]
    [InlineData("aBC", "ABC")]
    public void First_letter_is_upper_cased(string? text, string? expected) =>
        Assert.Equal(expected, DatePicker.FirstLetterToUpper(text));

    [Fact]
    public void Date_field_opens_the_shared_picker_and_receives_the_picked_day_or_stays_on_cancel()
    {
        using var shell = new ShellFixture();
        DatePicker p = MakePicker(shell, new DateTime(2024, 2, 14), new DateTime(2024, 2, 14));
        p.sceneObject.SetActive(false);
        var ui = new SceneObject("UIManager", null, false).AddComponent<UIManager>();
        ui.datePicker = p;
        ui.sceneObject.SetActive(true);
        SceneObject f = UiObject.Create("Field");
        var field = f.AddComponent<ButtonDate>();
        field.text = UiFactory.Label(f.transform, "03/05/2023");
        int closed = 0;
        field.onCalendarClose.AddListener(() => closed++);

        field.OpenCalendar();
        Assert.True(p.sceneObject.activeSelf);
        // The field's text is read day first: 03/05/2023 is 3 May.
        Assert.Equal(new DateTime(2023, 5, 3), p.SelectedDate);
        p.OnDaySelected(new DateTime(2023, 5, 9));
        p.ValidateDate();
        Assert.Equal("09/05/2023", field.text.text);
        Assert.False(p.sceneObject.activeSelf);

        field.OpenCalendar();
        // Picking a day does not touch the field by itself, so cancelling leaves the 9th in place.
        // The close event still counts this closing, which brings the total to 2.
        p.OnDaySelected(new DateTime(2023, 6, 1));
        p.CancelDate();
        Assert.Equal("09/05/2023", field.text.text);
        Assert.Equal(2, closed);
    }

    [Fact]
    public void Multi_selection_dropdown_toggles_ticks_and_ignores_the_placeholder()
    {
        using var shell = new ShellFixture();
        Canvas canvas = UiFactory.CreateCanvas();
        Dropdown d = UiFactory.Dropdown(canvas.transform);
        var multi = d.sceneObject.AddComponent<CustomMultiSelectionDropdown>();
        multi.selectedLabel = UiFactory.Label(canvas.transform, "");
        var tick = new Sprite(new PixelTexture(2, 2));
        var selected = new List<int>();
        multi.InitWithOptions([new("Gros œuvre", tick), new("Électricité", tick), new("Plomberie", tick)], selected);
        var events = new List<List<int>>();
        multi.onValuesChanged.AddListener(events.Add);
        Assert.Equal("0 élément(s) sélectionné(s)", multi.selectedLabel.text);

        // Value 0 is the blank placeholder, so value n stands for entry n - 1. Value 3 adds entry
        // 2, value 1 adds entry 0, and the second 3 removes entry 2, leaving [0].
        d.value = 3;
        d.value = 1;
        d.value = 3;

        Assert.Equal([0], selected);
        // The caller's list is changed in place and not replaced, so whoever passed it sees the
        // selection.
        Assert.Same(selected, multi.selectedOptions);
        Assert.Equal(3, events.Count);
        Assert.Equal("1 élément(s) sélectionné(s)", multi.selectedLabel.text);
        // The dropdown returns to the placeholder after a choice, which lets the same entry be
        // picked again as a change of value. That return raises no event, hence 3 events for 3
        // choices.
        Assert.Equal(0, d.value);
        Assert.Equal(["", "Gros œuvre", "Électricité", "Plomberie"], d.options.Select(o => o.text));
        Assert.Equal([false, true, false, false], d.options.Select(o => o.image is not null));

        multi.OnValueChanged(0);
        Assert.Equal(3, events.Count);
    }

    [Fact]
    public void Kept_open_dropdown_opens_again_once_its_list_is_gone_or_after_a_second_of_the_engines_clock()
    {
        using var shell = new ShellFixture();
        Canvas canvas = UiFactory.CreateCanvas();
        Dropdown d = UiFactory.Dropdown(canvas.transform);
        var multi = d.sceneObject.AddComponent<CustomMultiSelectionDropdown>();
        multi.keepOpenAfterSelection = true;
        multi.InitWithOptions([new("Gros œuvre", null), new("Électricité", null)], []);
        shell.App.World.Frame(1.0 / 60);

        // a list that does not go away: the dropdown waits for it, by the engine's real time only
        SceneObject stuck = UiObject.Create(Dropdown.ListName, d.sceneObject.transform);
        // 54 frames at 1/60 s make 0.9 s, too early to reopen; 8 more make about 1.03 s, just past
        // the one-second limit.
        multi.OnValueChanged(1);
        shell.App.World.Frames(54, 1.0 / 60);
        Assert.False(d.IsExpanded);
        shell.App.World.Frames(8, 1.0 / 60);
        Assert.True(d.IsExpanded);

        // a list that closes: opened again at the frame it is gone
        d.Hide();
        // The leftover list has to go before the second case, or the dropdown would still find it
        // and wait for the wrong object.
        EngineObject.DestroyImmediate(stuck);
        shell.App.World.Frame(1.0 / 60);
        SceneObject closing = UiObject.Create(Dropdown.ListName, d.sceneObject.transform);
        multi.OnValueChanged(2);
        shell.App.World.Frames(3, 1.0 / 60);
        Assert.False(d.IsExpanded);
        EngineObject.DestroyImmediate(closing);
        shell.App.World.Frames(2, 1.0 / 60);
        Assert.True(d.IsExpanded);
    }
}
