namespace Utils;

/// <summary>Names of the screens the scene switch loads.</summary>
public static class Scenes
{
    public const string SPLASH_SCENE = "Splash Scene";
    public const string GDPR_SCENE = "GDPR Scene";
    public const string ONBOARDING_SCENE = "Onboarding Scene";
    public const string GAME_SCENE = "Game Scene";
    public const string MENU_SCENE = "Menu Scene";
}
