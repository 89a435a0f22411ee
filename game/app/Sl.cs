using System.Globalization;
using System.Text;
using Wobblecrag.Engine;

namespace Wobblecrag.Game.App;

/// <summary>
/// The registry of languages: fixed texts are looked up by key, and a key without an entry is its own text (after a
/// warning). Many keys are the display texts themselves (Chinese phrases such as "分数", some with trailing blanks that
/// belong to the key); the others are identifiers such as "SaveReplayDialog". English ("en") is the base and current
/// language and gets its table from the resource file at start-up (<see cref="LoadEnglishTable"/>); Russian ("ru") is
/// registered with an empty table.
/// </summary>
public static class Sl
{
    /// <summary>Resource (embedded in the game) holding the English table.</summary>
    public const string EnglishTableResource = "Wobblecrag.Localization.en.tsv";

    static Dictionary<string, SlLanguage> _languages = new(StringComparer.Ordinal);
    static List<string> _order = new();
    static List<SlItem> _items = new();

    static Sl() => Setup();

    /// <summary>Raised after a change of the current language.</summary>
    public static event Action<SlLanguage>? LanguageChanged;

    /// <summary>The first language given to <see cref="Init"/>; never replaced.</summary>
    public static SlLanguage? BaseLanguage { get; private set; }

    /// <summary>The language that <see cref="GetValue(string)"/> uses.</summary>
    public static SlLanguage CurrentLanguage { get; private set; } = null!;

    static void Setup()
    {
        _languages = new Dictionary<string, SlLanguage>(StringComparer.Ordinal);
        _order = new List<string>();
        _items = new List<SlItem>();
        BaseLanguage = null;
        var english = new SlLanguage("en", "English");
        var russian = new SlLanguage("ru", "Русский");
        Init(english);
        AddLanguage(russian);
    }

    /// <summary>Back to the two empty languages with English current; listeners and items are dropped. Tests.</summary>
    public static void ResetForTests()
    {
        LanguageChanged = null;
        Setup();
    }

    /// <summary>Only while no base language is set: it becomes the base and the current language.</summary>
    public static void Init(SlLanguage baseLanguage)
    {
        if (BaseLanguage is not null) return;
        BaseLanguage = baseLanguage;
        AddLanguage(baseLanguage);
        CurrentLanguage = baseLanguage;
    }

    /// <summary>Registers the language under its id; the first registration of an id wins.</summary>
    public static void AddLanguage(SlLanguage language)
    {
        if (_languages.ContainsKey(language.Id)) return;
        _languages.Add(language.Id, language);
        _order.Add(language.Id);
    }

    public static bool IsLanguageExist(string languageId) => _languages.ContainsKey(languageId);

    /// <summary>A new list of the registered languages, in registration order.</summary>
    public static List<SlLanguage> GetLanguages() => _order.Select(id => _languages[id]).ToList();

    /// <summary>
    /// Switches to a registered language other than the current one: every registered item gets its text again, in
    /// registration order, then <see cref="LanguageChanged"/> is raised. Otherwise nothing happens.
    /// </summary>
    public static void ChangeLanguage(string languageId)
    {
        if (languageId == CurrentLanguage.Id || !_languages.TryGetValue(languageId, out var language)) return;
        CurrentLanguage = language;
        foreach (var item in _items.ToArray())
        {
            try { item.SetValue(language.Id, item.LocalizationKey); }
            catch (Exception e) { Log.Exception(e); }
        }
        LanguageChanged?.Invoke(language);
    }

    /// <summary>Switches to the next registered language, wrapping from the last to the first.</summary>
    public static void ChangeLanguage()
    {
        var list = GetLanguages();
        var index = list.FindIndex(l => l.Id == CurrentLanguage.Id);
        ChangeLanguage(list[(index + 1) % list.Count].Id);
    }

    public static string GetValue(string key) => CurrentLanguage.GetValue(key);

    /// <summary>The form of the entry for a count (see <see cref="SlLanguage.GetValue(string, int)"/>).</summary>
    public static string GetValue(string key, int number) => CurrentLanguage.GetValue(key, number);

    public static string GetValue(string languageId, string key) =>
        _languages.TryGetValue(languageId, out var language) ? language.GetValue(key) : MissingLanguage(languageId, key);

    public static string GetValue(string languageId, string key, int number) =>
        _languages.TryGetValue(languageId, out var language) ? language.GetValue(key, number) : MissingLanguage(languageId, key);

    static string MissingLanguage(string languageId, string key)
    {
        Log.Warning(languageId + " is not exist");
        return key;
    }

    public static void AddItem(SlItem item)
    {
        if (!_items.Contains(item)) _items.Add(item);
    }

    public static void RemoveItem(SlItem item) => _items.Remove(item);

    /// <summary>
    /// Fills the placeholders {0}, {1}, ... of a localized template (invariant culture). A template that is not a valid
    /// format gives the template followed by the arguments, each after a blank, rather than an error on screen.
    /// </summary>
    public static string Format(string template, params object?[] args)
    {
        try
        {
            return string.Format(CultureInfo.InvariantCulture, template, args);
        }
        catch (FormatException)
        {
            var sb = new StringBuilder(template);
            foreach (var a in args) sb.Append(' ').Append(Convert.ToString(a, CultureInfo.InvariantCulture));
            return sb.ToString();
        }
    }

    /// <summary>Loads the shipped English table into "en" (entries are added or replaced). Returns the entry count.</summary>
    public static int LoadEnglishTable()
    {
        var text = GameResources.ReadText(EnglishTableResource);
        var language = _languages["en"];
        var entries = LocalizationTable.Parse(text, "en");
        foreach (var (key, value) in entries) language.SetValue(key, value);
        return entries.Count;
    }
}

/// <summary>One language: an id, a display name and its table from key to text.</summary>
public sealed class SlLanguage
{
    readonly Dictionary<string, string> _data = new(StringComparer.Ordinal);

    public SlLanguage(string id, string name)
    {
        Id = id;
        Name = name;
    }

    public string Id { get; }
    public string Name { get; }

    /// <summary>The text of the key, or the key itself (with a warning) when the table has no entry.</summary>
    public string GetValue(string key)
    {
        if (_data.TryGetValue(key, out var value)) return value;
        Log.Warning("Language " + Id + " doesn't contain key " + key);
        return key;
    }

    /// <summary>
    /// The form of the entry for a count. The entry's forms are separated by "," (nothing trimmed); with one form it is
    /// the text for every count. Otherwise, with n = number mod 100 and d = n mod 10 (signs kept), when d is not 0 and |n|
    /// is below 5 or above 20: form 1 for |d| = 1, form 2 for |d| = 2 to 4 (each only when the entry has that many forms);
    /// form 0 in every other case. So 1, 21, 101 take form 1; 2 to 4, 22 take form 2; 0, 5 to 20, 25 take form 0.
    /// English ("en") takes form 1 for 1 only and form 0 for every other count.
    /// </summary>
    public string GetValue(string key, int number)
    {
        if (!_data.TryGetValue(key, out var value))
        {
            Log.Warning("Language " + Id + " doesn't contain key " + key);
            return key;
        }
        var forms = value.Split(',');
        if (forms.Length == 1) return forms[0];
        // English has one form for exactly one and the other for every other count (21 seconds, not 21 second)
        if (IsEnglish) return number == 1 ? forms[1] : forms[0];
        var n = number % 100;
        var d = Math.Abs(n % 10);
        var an = Math.Abs(n);
        if (d != 0 && (an < 5 || an > 20))
        {
            if (d == 1 && forms.Length >= 2) return forms[1];
            if (d is >= 2 and <= 4 && forms.Length >= 3) return forms[2];
        }
        return forms[0];
    }

    bool IsEnglish => Id == "en" || Id.StartsWith("en-", StringComparison.OrdinalIgnoreCase) || Id.StartsWith("en_", StringComparison.OrdinalIgnoreCase);

    public void SetValue(string key, string value) => _data[key] = value;

    public void RemoveKey(string key) => _data.Remove(key);

    public List<string> GetKeys() => _data.Keys.ToList();
}

/// <summary>
/// A localized element on a screen: fills in its text for its key when it is created (if enabled and asked to) and
/// again whenever the language changes.
/// </summary>
public abstract class SlItem : Component
{
    [Serialized] protected string _key = "";
    [Serialized] protected bool _autoSetKeyValue = true;

    public string LocalizationKey => _key;

    /// <summary>Shows the text of <paramref name="key"/> in the language <paramref name="languageId"/>.</summary>
    public abstract void SetValue(string languageId, string key);

    protected override void OnCreated()
    {
        if (Enabled && _autoSetKeyValue) SetValue(Sl.CurrentLanguage.Id, _key);
        Sl.AddItem(this);
    }

    protected override void OnDestroyed() => Sl.RemoveItem(this);
}
