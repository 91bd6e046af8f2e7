using System.Numerics;
using Mervane.Engine;
using Mervane.Engine.Ui;
using Mervane.Frame;

namespace Mervane.Platform;

/// <summary>
/// The toggle that moves the application between the production platform (on) and the
/// pre-production one (off). A change selects the other base address and signs the user out: the
/// account must sign in again on the other platform.
/// </summary>
public sealed class UIInstance : Behaviour
{
    public const string CaptionKey = "Serveur de production";

    /// <summary>The toggle shown; its change event is bound to <see cref="SetProd"/>.</summary>
    public Toggle? uiToggle { get; set; }

    public void SetProd(bool value)
    {
        ServerConfig? config = ServerConfig.Instance;
        if (config is null)
        {
            return;
        }

        config.serverMode = value ? ServerConfig.ServerMode.Production : ServerConfig.ServerMode.PreProduction;
        config.UpdateConfig();
        ServerManager.Instance?.ForceLogout();
    }

    /// <summary>Builds the toggle with its caption under <paramref name="parent"/>, bound to <see cref="SetProd"/>.</summary>
    public static UIInstance Build(Transform parent)
    {
        Toggle toggle = UiFactory.Toggle(parent, PlatformTexts.Localized(CaptionKey), false, "InstanceToggle");
        toggle.rectTransform.sizeDelta = new Vector2(260, 40);
        if (toggle.GetComponentInChildren<Text>(true) is { } caption)
        {
            caption.sceneObject.AddComponent<FixedTextKey>().key = CaptionKey;
        }

        UIInstance instance = toggle.sceneObject.AddComponent<UIInstance>();
        instance.uiToggle = toggle;
        toggle.onValueChanged.AddListener(instance.SetProd);
        return instance;
    }

    /// <summary>
    /// Shows the mode in use. A base address given by the environment or the settings (a platform on
    /// this machine) is neither production nor pre-production: the toggle then shows off and cannot be
    /// switched, since a change would sign the user out for nothing.
    /// </summary>
    protected override void Start()
    {
        ServerConfig? config = ServerConfig.Instance;
        bool overridden = !string.IsNullOrWhiteSpace(config?.apiOverride);
        uiToggle?.SetIsOnWithoutNotify(!overridden && config?.serverMode == ServerConfig.ServerMode.Production);
        if (uiToggle is not null)
        {
            uiToggle.interactable = !overridden;
        }
    }
}
