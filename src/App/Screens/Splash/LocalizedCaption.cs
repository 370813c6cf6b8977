using App.Screens.Forms;
using Engine.Logging;
using Engine.Scene;
using Modules.Localization;

namespace App.Screens.Splash;

/// <summary>
/// Keeps a button's caption translated, as <see cref="LocalizedText"/> does for a label: the key
/// is translated each time the button becomes enabled and whenever the language changes while it
/// is. The splash builds its views before the start-up has chosen the language, so they must
/// catch up when they are shown.
/// </summary>
public sealed class LocalizedCaption : SceneObject
{
    private ActionButton? button;

    public LocalizedCaption(string key) : base(nameof(LocalizedCaption)) => this.key = key;

    public string key { get; }

    public static ActionButton Attach(ActionButton button, string key)
    {
        ArgumentNullException.ThrowIfNull(button);
        button.AddChild(new LocalizedCaption(key));
        return button;
    }

    public void Translate()
    {
        if (button is not null) button.Text = Localization.Translate(key);
    }

    protected override void Awake()
    {
        button = Parent as ActionButton;
        if (button is null) Log.Error($"[Localization] LocalizedCaption '{key}' needs a button as its parent");
    }

    protected override void OnEnable()
    {
        Translate();
        Localization.languageChanged += Translate;
    }

    protected override void OnDisable() => Localization.languageChanged -= Translate;
}
