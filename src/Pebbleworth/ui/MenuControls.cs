using Pebbleworth.Engine;

/// <summary>A button whose label can be set from code; the label is the first text among its children.</summary>
public class SuperButton : Button
{
    private Text? _label;
    private bool _looked;

    public string Label
    {
        set
        {
            if (!_label.IsAlive() && !_looked)
            {
                _label = GetComponentInChildren<Text>(includeInactive: true);
                _looked = true;
            }
            if (!_label.IsAlive()) return;
            if (GameUI.LocaleManager.Exists) GameUI.LocaleManager.Instance.SetReadyText(_label!, value);
            else _label!.Value = value;
        }
    }
}

/// <summary>Marks a toggle of the authored menus.</summary>
public sealed class PWToggle : Component { }

/// <summary>Marks a text display of the authored menus.</summary>
public sealed class TextDisplay : Component { }
