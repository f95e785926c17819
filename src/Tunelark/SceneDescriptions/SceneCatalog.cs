namespace Tunelark.SceneDescriptions;

/// <summary>Registers every scene description by its name. One line per scene.</summary>
public static class SceneCatalog
{
    public static void RegisterAll()
    {
        UiGalleryScene.Register();
        SplashScene.Register();
        GdprScene.Register();
        OnboardingScene.Register();
        GameScene.Register();
        RecordsScene.Register();
        MenuScene.Register();
        VoiceScene.Register();
    }
}
