using System.Text.Json;
using System.Text.Json.Serialization;

namespace Tintline.Game.Menus;

/// <summary>The root of a language file: { "items": [ { "key": ..., "value": ... }, ... ] }.</summary>
public class LocalizationData
{
    public LocalizationItem[]? items;
}

public class LocalizationItem
{
    public string? key;
    public string? value;
}

/// <summary>The language file's reader, made when the game is built rather than from reflection as it runs.</summary>
[JsonSourceGenerationOptions(IncludeFields = true, AllowTrailingCommas = true, ReadCommentHandling = JsonCommentHandling.Skip)]
[JsonSerializable(typeof(LocalizationData))]
internal sealed partial class LanguageFileJson : JsonSerializerContext;

/// <summary>
/// Texts by key in the current language, read from one language file at a time. One instance lives for the
/// whole run; a copy brought along by a later load of its scene removes itself.
/// </summary>
public class LocalizationManager : Component
{
    public const string LanguagePrefKey = "languagePref";
    public const int English = 0;
    public const int Spanish = 1;

    public static LocalizationManager? instance { get => GameState.Instance<LocalizationManager>(); set => GameState.SetInstance(value); }

    /// <summary>True from the rating request at a level's finish until the dialog reports the user's answer.</summary>
    public static bool openRateDialog { get => GameState.Current.openRateDialog; set => GameState.Current.openRateDialog = value; }

    public int currentLanguage;
    /// <summary>The language files; a file's position is its language number (0 English, 1 Spanish).</summary>
    public List<string> jsonList = new();
    public Dictionary<string, string>? localizedText;
    public bool isReady;
    public string missingTextString = "missing_loc";
    public RatingDialogTexts localized = RatingDialogTexts.Default;

    /// <summary>The language folder inside a content folder.</summary>
    public static string LanguageFolderIn(string contentFolder) => Path.Combine(contentFolder, "lang");

    /// <summary>The shipped files in language-number order, in a content folder (default: <see cref="ContentPaths.Default"/>).</summary>
    public static List<string> StandardLanguageFiles(string? contentFolder = null)
    {
        var folder = LanguageFolderIn(contentFolder ?? ContentPaths.Default);
        return [Path.Combine(folder, "en.json"), Path.Combine(folder, "es.json")];
    }

    /// <summary>Builds the reader's type information, the slow part of the first language file read.</summary>
    internal static void WarmUp() => JsonSerializer.Deserialize("{}", LanguageFileJson.Default.LocalizationData);

    /// <summary>The manager's object with the shipped language files, nothing loaded yet.</summary>
    public static LocalizationManager Create(Scene scene, SceneObject? parent = null)
    {
        var manager = scene.CreateObject("LocalizationManager", parent).Add<LocalizationManager>();
        manager.jsonList = StandardLanguageFiles(scene.Engine.ContentFolder);
        return manager;
    }

    protected override void OnCreate()
    {
        if (!GameState.Claim(this)) return;
        Engine.KeepAcrossScenes(Object);
    }

    protected override void OnDestroyed()
    {
        GameState.Release(this);
    }

    public int GetSystemLanguageInt() => Engine.Device.Language == SystemLanguage.Spanish ? Spanish : English;

    /// <summary>
    /// The language stored for this device, or on the first start the device's language, which is then stored.
    /// A stored number without a language file (a hand edit) is treated as a first start.
    /// </summary>
    public void LoadPreferredLanguage()
    {
        var settings = Engine.Settings;
        bool stored = settings.HasKey(LanguagePrefKey);
        if (stored && !IsKnown(settings.GetInt(LanguagePrefKey)))
        {
            Log.Warning($"Stored setting \"{LanguagePrefKey}\" names no language file ({settings.GetInt(LanguagePrefKey)}); the device's language is used.");
            stored = false;
        }
        if (!stored) settings.SetInt(LanguagePrefKey, GetSystemLanguageInt());
        LoadLocalizedText(settings.GetInt(LanguagePrefKey));
    }

    bool IsKnown(int language) => language >= 0 && language < jsonList.Count;

    public void LoadLocalizedText(int language)
    {
        var texts = new Dictionary<string, string>(StringComparer.Ordinal);
        localizedText = texts;
        try
        {
            if (language < 0 || language >= jsonList.Count)
            {
                Log.Error("CANNOT FIND LANGUAGE FILE");
                return;
            }
            var path = jsonList[language];
            var data = Read(path);
            if (data == null) return;
            foreach (var item in data.items!)
            {
                if (item == null || string.IsNullOrEmpty(item.key) || item.value == null)
                {
                    Log.Error($"Language file \"{path}\": an entry without a key or a value is skipped.");
                    continue;
                }
                // The first text of a key stands; a later copy is a mistake in the file.
                if (!texts.TryAdd(item.key, item.value))
                    Log.Error($"Language file \"{path}\": the key \"{item.key}\" occurs more than once; its first text is kept.");
            }
            Log.Info($"Data loaded, dictionary  for [{Path.GetFileNameWithoutExtension(path)}] contains: {texts.Count} entries");
            currentLanguage = language;
        }
        finally
        {
            isReady = true;
        }
    }

    /// <summary>The parsed file, or null (with an error line) when it cannot be read or is not a language file.</summary>
    LocalizationData? Read(string path)
    {
        try
        {
            var data = JsonSerializer.Deserialize(File.ReadAllText(path), LanguageFileJson.Default.LocalizationData);
            if (data?.items == null)
            {
                Log.Error($"Language file \"{path}\" has no \"items\" list.");
                return null;
            }
            return data;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"CANNOT FIND LANGUAGE FILE \"{path}\": {e.Message}");
        }
        catch (JsonException e)
        {
            Log.Error($"Language file \"{path}\" is not valid JSON (line {(e.LineNumber ?? 0) + 1}): {e.Message}");
        }
        return null;
    }

    public string GetLocalizedValue(string key) =>
        localizedText != null && localizedText.TryGetValue(key, out var value) ? value : missingTextString;

    /// <summary>
    /// The plural form a count takes. English and Spanish share the rule: one for exactly 1, other for the rest
    /// ("0 deaths", "1 death", "2 deaths"; "0 muertes", "1 muerte", "2 muertes").
    /// </summary>
    public static string PluralForm(int count) => count == 1 ? "one" : "other";

    /// <summary>The text of <c>key_one</c> or <c>key_other</c> for the count, with the count in place of {0}.</summary>
    public string GetCountedValue(string key, int count)
    {
        var text = GetLocalizedValue($"{key}_{PluralForm(count)}");
        return text.Replace("{0}", count.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal);
    }

    public bool GetIsReady() => isReady;

    public void SetRatingDialogLocalizedTexts()
    {
        localized = new RatingDialogTexts(
            GetLocalizedValue("rating_dialog_title") + "$PRODUCT_NAME",
            GetLocalizedValue("rating_dialog_message") + "$PRODUCT_NAME?",
            GetLocalizedValue("rating_dialog_low_rating_message"),
            GetLocalizedValue("rating_dialog_high_rating_message"),
            GetLocalizedValue("rating_dialog_postpone"),
            GetLocalizedValue("rating_dialog_refuse"),
            GetLocalizedValue("rating_dialog_rate"),
            GetLocalizedValue("rating_dialog_cancel"),
            GetLocalizedValue("rating_dialog_feedback"));
    }

    /// <summary>Whether the platform allows a rating request now (never while it offers no dialog).</summary>
    public bool MayShowRatingRequest() => Engine.Find<IRatingDialog>()?.MayRequestNow == true;

    public void ShowRatingRequest()
    {
        var dialog = Engine.Find<IRatingDialog>();
        if (dialog == null || !dialog.MayRequestNow) return;
        SetRatingDialogLocalizedTexts();
        dialog.Show(localized, OnRatingAnswered);
    }

    /// <summary>Whatever the answer, the finish may go on to the menu.</summary>
    static void OnRatingAnswered(RatingAnswer answer) => openRateDialog = false;
}
