using Tintline.Engine;

namespace Tintline.Game;

/// <summary>Texts by key in the current language. (Placeholder until the language files are read: answers the key itself.)</summary>
public class LocalizationManager : Component
{
    public static LocalizationManager? instance;

    public string missingTextString = "Localized text not found";

    protected override void OnCreate()
    {
        if (instance == null) instance = this;
        else if (instance != this) Engine.Destroy(Object);
        Engine.KeepAcrossScenes(Object);
    }

    public string GetLocalizedValue(string key) => key;

    public bool GetIsReady() => true;

    public void ShowRatingRequest() { }
}
