using Pebbleworth.Engine;
using GameUI;

/// <summary>
/// Binds a screen text to a text key: draws the key's text in the current language and draws it again
/// whenever the language changes. With no key it is not bound, and language changes pass it by.
/// </summary>
public sealed class TextUpdater : TextBinder<Text>
{
    private object?[]? _parameters;

    /// <summary>The arguments every lookup is filled with; setting them alone does not redraw.</summary>
    public object?[]? Parameters
    {
        get => _parameters;
        set => _parameters = value;
    }

    /// <summary>The colour of the text.</summary>
    public Color Color
    {
        set
        {
            if (CheckForObject()) TextObj!.Color = value;
        }
    }

    /// <summary>Binds the text to <paramref name="key"/> with <paramref name="par"/> and draws it at once.</summary>
    public void L(string key, params object?[]? par)
    {
        StringKeyRef = key ?? "";
        _parameters = par;
        HandleLocaleChanged();
    }

    /// <summary>Replaces the arguments and draws again at once.</summary>
    public void SetParameters(params object?[]? parameters)
    {
        _parameters = parameters;
        HandleLocaleChanged();
    }

    protected override void Redraw()
    {
        if (string.IsNullOrEmpty(StringKeyRef) || !CheckForObject()) return;
        if (!LocaleManager.Instance.SetTextWithKey(TextObj!, StringKeyRef, _parameters))
            Log.Error($"{SceneUtils.GetFullPath(GameObject)}: \nGot an error while trying to get this key: {StringKeyRef}", LocaleManager.Channel);
    }

    protected override void Start()
    {
        if (string.IsNullOrEmpty(StringKeyRef))
        {
            Log.Warning($"{GameObject.Name} is missing a string key reference.", LocaleManager.Channel);
            return;
        }
        Redraw();
        Register();
    }
}

/// <summary>Binds a text in the scene to a text key set in the authored data, as <see cref="TextUpdater"/> does on screen.</summary>
public sealed class TextUpdaterWorld : TextBinder<WorldText>
{
    protected override void Redraw()
    {
        if (string.IsNullOrEmpty(StringKeyRef) || !CheckForObject()) return;
        LocaleManager.Instance.SetTextWithKey(TextObj!, StringKeyRef, "");
    }

    protected override void Start()
    {
        Redraw();
        Register();
    }
}

/// <summary>
/// What the text binders share: the text they write (the field, or the one on their own object), the redraw
/// on a change of language, and their place in the locale manager's registry while they live.
/// </summary>
public abstract class TextBinder<TText> : Component, ILocalized where TText : Component
{
    public TText? TextObj;
    public string StringKeyRef = "";
    private bool _registered;

    /// <summary>Whether there is a text to write: the field, or the one on this object, kept from then on.</summary>
    public bool CheckForObject()
    {
        if (TextObj.IsAlive()) return true;
        if (!GameObject.IsAlive()) return false;
        TextObj = GetComponent<TText>();
        return TextObj.IsAlive();
    }

    public void HandleLocaleChanged() => Redraw();

    public void HandleLocaleChanged(LocalisationSettingsData newLocale) => Redraw();

    /// <summary>Writes the key's text in the current language.</summary>
    protected abstract void Redraw();

    /// <summary>Whether the binder has joined the locale manager's registry.</summary>
    public bool IsRegistered => _registered;

    /// <summary>Joins the locale manager's registry, to be redrawn on every change of language.</summary>
    protected void Register()
    {
        LocaleManager.Instance.AddLocalizedObject(this);
        _registered = true;
    }

    protected override void OnDestroy()
    {
        if (!_registered || !LocaleManager.Exists) return;
        _registered = false;
        LocaleManager.Instance.RemoveLocalizedObject(this);
    }
}
