/// <summary>Something on screen or in the scene that redraws its texts when the language changes.</summary>
public interface ILocalized
{
    /// <summary>Redraws with the current language.</summary>
    void HandleLocaleChanged();

    /// <summary>Redraws for <paramref name="newLocale"/>.</summary>
    void HandleLocaleChanged(LocalisationSettingsData newLocale);
}
