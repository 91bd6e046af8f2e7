/*
 * Each row switches its own plan on and the other entries of Interface.Plans off, so Plan and
 * Interface must be set before a click has any effect.
 */
using Mervane.Engine;
using Mervane.Engine.Ui;

namespace Mervane.Frame;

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
            // If Plan is not in the list, the whole list ends up hidden.
            plan.SetActive(plan == Plan);
        }
    }

    protected override void Awake()
    {
        button ??= GetComponent<Button>();
        if (button is not null)
        {
            // Removing first keeps one registration, so a click runs ShowPlan once.
            button.onClick.RemoveListener(ShowPlan);
            button.onClick.AddListener(ShowPlan);
        }
    }

    /// <summary>
    /// Without a button, the search starts from the row's own object.
    /// </summary>
    private Text? Caption() => (button?.sceneObject ?? sceneObject).GetComponentInChildren<Text>(true);
}
