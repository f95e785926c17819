using System.Collections;
using Tunelark.Platform.Diagnostics;
using Tunelark.Platform.Scenes;
using Tunelark.Platform.Storage;
using Utils;
using Animation = Tunelark.Platform.Ui.Animation;

namespace Tunelark.Screens;

/// <summary>
/// The first screen of every launch: plays the splash animation, pauses, then opens the consent screen, the
/// onboarding or the game, whichever the two flags call for.
/// </summary>
public class SplashManager : Singleton<SplashManager>
{
    public const string TAG = "SPLASH MANAGER: ";
    public const float PAUSE_SECONDS = 2f;

    /// <summary>The longest the splash waits for its animation to end: a clip that is too long must not keep the app here.</summary>
    public const float ANIMATION_CEILING_SECONDS = 5f;

    public Animation? splashAnim;

    bool _isGdprApplied => Prefs.GetInt(PrefsUtils.GDPR_APPLIED) == 1;

    bool _isOnboardingWatched => Prefs.GetInt(PrefsUtils.ONBOARDING_WATCHED) == 1;

    /// <summary>The scene the splash goes on to; only the integer 1 counts as a set flag.</summary>
    public string NextScene =>
        !_isGdprApplied ? Scenes.GDPR_SCENE : !_isOnboardingWatched ? Scenes.ONBOARDING_SCENE : Scenes.GAME_SCENE;

    protected override void Awake() => splashAnim = GetComponent<Animation>();

    protected override void Start()
    {
        Application.targetFrameRate = 60;
        splashAnim?.Play();
        StartCoroutine(WaitForLoadingNextSceneCor());
    }

    public void WaitForLoadingNextScene() => StartCoroutine(WaitForLoadingNextSceneCor());

    IEnumerator WaitForLoadingNextSceneCor()
    {
        var deadline = Time.unscaledTime + ANIMATION_CEILING_SECONDS;
        if (splashAnim == null) Debug.Log(TAG + "no splash animation; going on.");
        else if (IsLooping(splashAnim)) Debug.Log(TAG + "the splash animation loops; going on without waiting for its end.");
        while (splashAnim != null && splashAnim.isPlaying && !IsLooping(splashAnim))
        {
            if (Time.unscaledTime >= deadline)
            {
                Debug.LogError($"{TAG}the splash animation still plays after {ANIMATION_CEILING_SECONDS} s; going on.");
                break;
            }
            yield return null;
        }
        yield return new WaitForSecondsRealtime(PAUSE_SECONDS);
        SceneManager.LoadScene(NextScene);
    }

    static bool IsLooping(Animation anim) => anim.Playing != null && anim.GetClip(anim.Playing) is { loop: true };
}
