using System.Text.Json;
using System.Text.Json.Serialization;

namespace Tintline.Game.Services;

/// <summary>The consent record kept under "AppConsent": one status per platform module.</summary>
public class AppConsent
{
    public const string SettingsKey = "AppConsent";

    public ConsentStatus advertisingConsent = ConsentStatus.Unknown;
    public ConsentStatus notificationConsent = ConsentStatus.Unknown;

    public string ToJson() => JsonSerializer.Serialize(this, ConsentJson.Default.AppConsent);

    /// <summary>The stored record, or null when none is stored (or what is stored cannot be read: then the user is asked again).</summary>
    public static AppConsent? LoadAppConsent(GameEngine engine)
    {
        var text = engine.Settings.GetString(SettingsKey, "");
        if (string.IsNullOrEmpty(text)) return null;
        try
        {
            return JsonSerializer.Deserialize(text, ConsentJson.Default.AppConsent);
        }
        catch (JsonException e)
        {
            engine.Log.Warning($"The stored consent record cannot be read ({e.Message}); consent will be asked again.");
            return null;
        }
    }

    public static void SaveAppConsent(GameEngine engine, AppConsent? consent)
    {
        if (consent == null) return;
        engine.Settings.SetString(SettingsKey, consent.ToJson());
        engine.Settings.Save();
    }

    public static void ApplyAppConsent(IServicesPlatform platform, AppConsent? consent)
    {
        if (consent == null) return;
        if (consent.advertisingConsent == ConsentStatus.Granted) platform.SetAdvertisingConsent(true);
        else if (consent.advertisingConsent == ConsentStatus.Revoked) platform.SetAdvertisingConsent(false);
        if (consent.notificationConsent == ConsentStatus.Granted) platform.SetNotificationConsent(true);
        else if (consent.notificationConsent == ConsentStatus.Revoked) platform.SetNotificationConsent(false);
    }
}

/// <summary>The consent record's reader and writer, made when the game is built.</summary>
[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(AppConsent))]
internal sealed partial class ConsentJson : JsonSerializerContext;
