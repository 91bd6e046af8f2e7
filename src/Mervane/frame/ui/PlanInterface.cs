/*
 * Builds a selector row for each plan and ties the panel's visibility to a two-state button. Awake
 * binds the button and creates the rows, each receiving its plan, its label and a reference back
 * to this panel. Start then copies the content's visibility into the button, so the first toggle
 * inverts what is really on screen.
 */
using Mervane.Engine;
using Mervane.Engine.Ui;

namespace Mervane.Frame;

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

        // The content is active while rows are created, then gets its earlier state back, so a
        // hidden panel stays hidden.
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
        // Without a plan array the button gets no toggle handler.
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
