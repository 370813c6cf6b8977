namespace Modules.Localization;

public partial class LocalizedText
{
    /// <summary>A substitution configured with a label: <see cref="tag"/> is replaced by
    /// <see cref="text"/>, which is itself a key to translate when <see cref="translateValue"/> is set.</summary>
    public sealed class TagTextPair
    {
        public string tag = "";
        public string text = "";
        public bool translateValue;

        public TagTextPair()
        {
        }

        public TagTextPair(string tag, string text, bool translateValue = false)
        {
            this.tag = tag;
            this.text = text;
            this.translateValue = translateValue;
        }

        /// <summary>The pair as it stands, untranslated.</summary>
        public static implicit operator (string, string)(TagTextPair pair) => pair.ToPair();

        public (string, string) ToPair() => (tag ?? "", text ?? "");
    }
}
