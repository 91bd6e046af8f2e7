using System.Globalization;
using System.Numerics;
using Mervane.Devices;
using Mervane.Engine;
using Mervane.Engine.Ui;

namespace Mervane.Frame;

/// <summary>Press and hold: <see cref="onHold"/> after a delay (repeated while held with <see cref="loopHold"/>), <see cref="onUp"/> at the release.</summary>
public sealed class HoldButtonListener : UiBehaviour, IPointerDownHandler, IPointerUpHandler
{
    public float timeBeforeDetectHold = 1.0f;
    public float onUpDelay;
    public bool loopHold = true;
    public float deltaHold = 0.1f;
    public SceneEvent onHold = new();
    public SceneEvent onUp = new();
    public CancellationTokenSource? _ct;

    public void OnPointerDown(PointerEventData eventData)
    {
        if (!enabled)
        {
            return;
        }

        _ct?.Cancel();
        _ct = new CancellationTokenSource();
        _ = Run(() => Hold(_ct.Token));
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (!enabled)
        {
            return;
        }

        _ = Run(Release);
    }

    /// <summary>Waits the hold delay, then fires once, or repeatedly every <see cref="deltaHold"/> until cancelled.</summary>
    public async Task Hold(CancellationToken token)
    {
        // a wait that has begun runs to its end; the cancellation is noticed after it
        await Utils.WaitForSecondsRuntimeAndEditor(timeBeforeDetectHold);
        if (!loopHold)
        {
            if (!token.IsCancellationRequested)
            {
                onHold.Invoke();
            }

            return;
        }

        while (!token.IsCancellationRequested)
        {
            await Utils.WaitForSecondsRuntimeAndEditor(deltaHold);
            if (!token.IsCancellationRequested)
            {
                onHold.Invoke();
            }
        }
    }

    private async Task Release()
    {
        if (onUpDelay > 0)
        {
            await Utils.WaitForSecondsRuntimeAndEditor(onUpDelay);
        }

        _ct?.Cancel();
        _ct = null;
        onUp.Invoke();
    }

    private static async Task Run(Func<Task> routine)
    {
        try
        {
            await routine();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Exception(e);
        }
    }
}

/// <summary>A label showing its slider's value as a whole percentage ("12 %").</summary>
public sealed class SliderLabel : Behaviour
{
    public Text? Label;
    public Slider? slider;

    public void updateLabel(float value)
    {
        if (Label is not null)
        {
            Label.text = MathF.Round(value * 100f, MidpointRounding.ToEven).ToString(CultureInfo.CurrentCulture) + " %";
        }
    }

    protected override void Start()
    {
        slider = GetComponent<Slider>();
        if (slider is null)
        {
            return;
        }

        slider.onValueChanged.AddListener(updateLabel);
        updateLabel(slider.value);
    }
}

/// <summary>The text on its object shows a slider's value, as it is or as a percentage, without decimals.</summary>
public sealed class UISliderValue : Behaviour
{
    public enum Format
    {
        Text = 0,
        Percentage = 1,
    }

    public Slider? slider;
    public Format format;
    public Text? _uiText;

    protected override void Awake() => _uiText = GetComponent<Text>();

    protected override void Update()
    {
        if (slider is null || _uiText is null)
        {
            return;
        }

        float value = format == Format.Percentage ? slider.value * 100f : slider.value;
        string shown = value.ToString("F0", CultureInfo.CurrentCulture);
        if (_uiText.text != shown)
        {
            _uiText.text = shown;
        }
    }
}

/// <summary>A bar whose filled part covers a fraction of the full-length part, following its size.</summary>
public sealed class ProgressBar : Behaviour
{
    public const string MissingPartsError = "ProgressBar needs both its toDo and done objects";

    public SceneObject? toDo;
    public SceneObject? done;
    public float percentage;
    public bool shouldUpdateUI;
    private bool _inert;

    public void SetValue(float fraction)
    {
        percentage = fraction;
        shouldUpdateUI = true;
    }

    protected override void Start()
    {
        if (toDo is null || done is null)
        {
            Log.Error(MissingPartsError, this);
            _inert = true;
        }
    }

    protected override void Update()
    {
        if (_inert || !shouldUpdateUI || toDo?.transform is not RectTransform full || done?.transform is not RectTransform filled)
        {
            return;
        }

        filled.offsetMax = new Vector2(-(1f - percentage) * full.rect.width, filled.offsetMax.Y);
    }
}

/// <summary>A linear progress indicator with its percentage ("50%").</summary>
public sealed class UIProgressBar : Behaviour
{
    public LinearProgressIndicator? linearProgress;
    public Text? linearProgressText;

    public void Progress(float value, bool animate)
    {
        if (linearProgressText is not null)
        {
            linearProgressText.text = MathF.Round(value * 100f, MidpointRounding.ToEven).ToString(CultureInfo.InvariantCulture) + "%";
        }

        linearProgress?.SetProgress(value, animate);
    }

    /// <summary>Animated form, for progress events.</summary>
    public void Progress(float value) => Progress(value, true);

    protected override void Awake() => Progress(0, false);
}

/// <summary>An input field whose container grows with the height of its text (or placeholder).</summary>
public sealed class ExpandingInputField : UiBehaviour
{
    public SceneObject? inputparent;
    public float factor = 1f;
    public InputField? inf;

    /// <summary>Sizes the container's layout element for the text shown; the argument is not used.</summary>
    public void ResizeInput(string text)
    {
        _ = text;
        if (inf?.textComponent is not { } component || inputparent?.GetComponent<LayoutElement>() is not { } element)
        {
            return;
        }

        string measured = !string.IsNullOrEmpty(inf.text) ? inf.text : (inf.placeholder as Text)?.text ?? string.Empty;
        float h = TextLayout.Build(measured, component.settings with { truncate = false }, new Rect(0, 0, component.rectTransform.rect.width, 0)).contentHeight;
        float height = (h / factor) + 10f;
        element.preferredHeight = height;
        element.minHeight = height;
    }

    protected override void Start()
    {
        inf = GetComponent<InputField>();
        if (inf is null)
        {
            return;
        }

        inf.onValueChanged.AddListener(ResizeInput);
        ResizeInput(inf.text);
    }
}

/// <summary>Menu items laid around a circle.</summary>
public sealed class RadialMenu : Behaviour
{
    public List<RectTransform> allMenuElements = new();
    public float globalRotOffset;

    /// <summary>Element i turns by −(360 / n) × i − offset degrees about the screen's normal.</summary>
    public void ArrangeElements()
    {
        int n = allMenuElements.Count;
        for (int i = 0; i < n; i++)
        {
            float degrees = (-(360f / n) * i) - globalRotOffset;
            allMenuElements[i].rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathF.PI / 180f);
        }
    }
}

/// <summary>Opens its web address in the browser (http and https only).</summary>
public sealed class Link : Behaviour
{
    public string URL = string.Empty;

    public void click()
    {
        if (!Browser.Open(URL))
        {
            Log.Warning("The link could not be opened: " + URL, this);
        }
    }
}

/// <summary>A panel listing plans, one selector row each; choosing a row shows its plan alone.</summary>
public sealed class PlanInterface : Behaviour
{
    public SceneObject? content;
    public DualStateGraphicButton? showButton;
    public Transform? PlanSelectorList;
    public Template? PlanSelectorTemplate;
    public SceneObject[]? Plans;

    public void initPlans()
    {
        if (content is null || PlanSelectorTemplate is null || Plans is null)
        {
            return;
        }

        bool wasActive = content.activeSelf;
        content.SetActive(true);
        foreach (SceneObject plan in Plans)
        {
            PlanSelector? selector = PlanSelectorTemplate.Instantiate(PlanSelectorList).GetComponent<PlanSelector>();
            if (selector is not null)
            {
                selector.Plan = plan;
                selector.Interface = this;
                selector.label = plan.name;
            }
        }

        content.SetActive(wasActive);
    }

    public void TogglePlanInterface()
    {
        if (showButton is null)
        {
            return;
        }

        showButton.state = !showButton.state;
        content?.SetActive(showButton.state);
    }

    protected override void Awake()
    {
        showButton ??= GetComponentInChildren<DualStateGraphicButton>(true);
        if (showButton is not null && Plans is not null)
        {
            showButton.GetComponent<Button>()?.onClick.AddListener(TogglePlanInterface);
        }

        initPlans();
    }

    protected override void Start()
    {
        if (showButton is not null && content is not null)
        {
            showButton.state = content.activeSelf;
        }
    }
}

/// <summary>One row of the plan chooser: its button shows its plan and hides the others.</summary>
public sealed class PlanSelector : Behaviour
{
    public SceneObject? Plan;
    public PlanInterface? Interface;
    public Button? button;

    /// <summary>The text under the button.</summary>
    public string? label
    {
        get => Caption()?.text;
        set
        {
            if (Caption() is { } text)
            {
                text.text = value ?? string.Empty;
            }
        }
    }

    public void ShowPlan()
    {
        if (Interface?.Plans is not { } plans || Plan is null)
        {
            return;
        }

        foreach (SceneObject plan in plans)
        {
            plan.SetActive(plan == Plan);
        }
    }

    protected override void Awake()
    {
        button ??= GetComponent<Button>();
        if (button is not null)
        {
            button.onClick.RemoveListener(ShowPlan);
            button.onClick.AddListener(ShowPlan);
        }
    }

    private Text? Caption() => (button?.sceneObject ?? sceneObject).GetComponentInChildren<Text>(true);
}

/// <summary>Keeps the drawing order of the renderer on its object, whatever else changes it.</summary>
public sealed class SetRendererSortingOrder : Behaviour
{
    public int sortingOrder;
    public Renderer? _renderer;

    public void SetSortingOrder()
    {
        if (_renderer is not null && _renderer.sortingOrder != sortingOrder)
        {
            _renderer.sortingOrder = sortingOrder;
        }
    }

    protected override void Awake() => _renderer = GetComponent<Renderer>();

    protected override void OnEnable() => SetSortingOrder();

    protected override void Update() => SetSortingOrder();
}
