namespace Tintline.Game.Menus;

/// <summary>The former name of <see cref="LanguageAtStart"/>, still used by the services demo.</summary>
public sealed class LoadLanguageFirst : LanguageAtStart
{
}
