using Mervane.Engine;
using Mervane.Frame;
using Mervane.Platform;
using Mervane.Store;

namespace Mervane.Scene;

public static partial class AppScene
{
    /// <summary>
    /// The localisation manager (after the data holder, whose stored language it reads when it
    /// wakes), saving the language on change, and the modal popup that the platform client shows
    /// its messages in.
    /// </summary>
    private static void BuildInterface(SceneObject managers)
    {
        LocalizationManager.storedLanguageSource = new StoredLanguage();
        LocalizationManager localization = AddManager<LocalizationManager>(managers);
        localization.OnLanguageModified.AddListener(() =>
        {
            if (LocalizationManager.Instance is { } manager)
            {
                DatasHandler.Instance?.SaveLanguage(manager.currentLanguage);
            }
        });

        UIPopupBuilder.Create();
        Popups.Service = new UIPopupService();
        PlatformTexts.Lookup = key => LocalizationManager.IfPresent?.GetLocalizedValue(key) ?? key;
    }

    private sealed class StoredLanguage : IStoredLanguageSource
    {
        public SystemLanguage? GetLanguage() => DatasHandler.Instance?.GetLanguage();
    }
}
