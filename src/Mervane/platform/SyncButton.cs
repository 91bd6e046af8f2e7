using System.Numerics;
using Mervane.Engine;
using Mervane.Engine.Ui;
using Mervane.Frame;

namespace Mervane.Platform;

/// <summary>
/// The construction-site sync button: a click fetches the construction sites again; its circular
/// indicator spins while a fetch runs, and the button cannot be clicked meanwhile.
/// </summary>
public sealed class SyncButton : Behaviour
{
    /// <summary>The fill of the circular indicator while it spins.</summary>
    public float progress { get; set; } = 0.75f;

    /// <summary>The indicator among the button's children; found by <see cref="Init"/>.</summary>
    public CircularProgressIndicator? indicator { get; set; }

    /// <summary>The button on the same object.</summary>
    public Button? button { get; set; }

    /// <summary>Finds the indicator and the button once, and binds the click (at most once).</summary>
    public void Init()
    {
        if (indicator is not null)
        {
            return;
        }

        indicator = GetComponentInChildren<CircularProgressIndicator>(true);
        if (indicator is null)
        {
            Log.Error("This script need an indicator to work", this);
            return;
        }

        button = GetComponent<Button>();
        if (button is not null)
        {
            button.onClick.RemoveListener(ForceSync);
            button.onClick.AddListener(ForceSync);
        }
    }

    /// <summary>The click: fetches the construction sites.</summary>
    public void ForceSync()
    {
        Init();
        ServerManager.Instance?.GetProjectsDatas(null);
    }

    /// <summary>Spins while <paramref name="state"/> is true; the button is clickable only when it is false.</summary>
    public void Animate(bool state)
    {
        if (indicator is null)
        {
            return;
        }

        Init();
        indicator.m_Indeterminate = state;
        indicator.SetProgress(progress, state);
        if (state)
        {
            indicator.StartIndeterminate();
        }

        if (button is not null)
        {
            button.interactable = !state;
        }
    }

    protected override void Awake() => Init();

    /// <summary>A round sync button with its indicator, under <paramref name="parent"/>.</summary>
    public static SyncButton Build(Transform parent, float size = 48f)
    {
        Button button = UiFactory.Button(parent, string.Empty, ButtonStyle.Flat, nameof(SyncButton));
        button.rectTransform.sizeDelta = new Vector2(size, size);
        SceneObject indicatorObject = UiObject.Create("Indicator", button.transform);
        indicatorObject.rectTransform.Stretch(6, 6, 6, 6);
        Image circle = UiObject.Create<Image>("Circle", indicatorObject.transform);
        circle.sprite = UiSprites.Ring(0.14f);
        circle.color = UiTheme.primary;
        circle.type = ImageType.Filled;
        circle.fillMethod = FillMethod.Radial360;
        circle.fillOrigin = (int)Origin360.Top;
        circle.raycastTarget = false;
        circle.rectTransform.Stretch();
        CircularProgressIndicator indicator = indicatorObject.AddComponent<CircularProgressIndicator>();
        indicator.circle = circle;
        indicator.circleRect = circle.rectTransform;
        indicator.SetProgress(0.75f, false);
        return button.sceneObject.AddComponent<SyncButton>();
    }
}
