using Engine.Logging;
using Engine.Scene;
using Engine.UI;

namespace Modules.Localization;

/// <summary>
/// Keeps one label translated: add it as a child of the <see cref="Label"/> or
/// <see cref="RichTextLabel"/> it drives. It translates <see cref="key"/> each time it becomes
/// enabled and again whenever the language changes while it is enabled, so a hidden label is
/// brought up to date when it is shown again.
/// </summary>
public partial class LocalizedText : SceneObject
{
    private List<(string, string)> tagPairs = [];
    private List<(string, string)> linkPairs = [];

    public LocalizedText() : base(nameof(LocalizedText))
    {
    }

    public LocalizedText(LocalizedString key, params TagTextPair[] tagTextPairs) : this()
    {
        this.key = key;
        this.tagTextPairs = [.. tagTextPairs];
    }

    public LocalizedString key { get; set; } = "";

    /// <summary>Substitutions configured with the label; read once, when the object is created.</summary>
    public List<TagTextPair> tagTextPairs { get; set; } = [];

    /// <summary>The label on the same object (the parent); found at creation.</summary>
    public Label? textField { get; private set; }

    /// <summary>The last text written to the label.</summary>
    public string translatedText { get; private set; } = "";

    /// <summary>Adds a self-translating text to <paramref name="label"/>, which may have only one.</summary>
    public static LocalizedText Attach(Label label, LocalizedString key, params TagTextPair[] tagTextPairs)
    {
        ArgumentNullException.ThrowIfNull(label);
        if (label.Children.OfType<LocalizedText>().Any(SceneObject.IsAlive))
            throw new InvalidOperationException($"'{label.Name}' already keeps its text translated.");
        return label.AddChild(new LocalizedText(key, tagTextPairs));
    }

    public void TranslateTextField()
    {
        translatedText = Localization.Translate(key, tagPairs, linkPairs);
        if (textField is not null) textField.Text = translatedText;
    }

    /// <summary>Replaces the key and both substitution lists, then translates.</summary>
    public void TranslateTextField(LocalizedString key, IReadOnlyList<(string, string)>? tagPairs, IReadOnlyList<(string, string)>? linkPairs)
    {
        this.key = key;
        this.tagPairs = tagPairs is null ? [] : [.. tagPairs];
        this.linkPairs = linkPairs is null ? [] : [.. linkPairs];
        TranslateTextField();
    }

    protected override void Awake()
    {
        textField = Parent as Label;
        if (textField is null) Log.Error($"[Localization] LocalizedText '{key}' needs a label as its parent");
        foreach (var pair in tagTextPairs)
            tagPairs.Add((pair.tag ?? "", pair.translateValue ? Localization.Translate(pair.text ?? "") : pair.text ?? ""));
    }

    protected override void OnEnable()
    {
        TranslateTextField();
        Localization.languageChanged += TranslateTextField;
    }

    protected override void OnDisable() => Localization.languageChanged -= TranslateTextField;
}
