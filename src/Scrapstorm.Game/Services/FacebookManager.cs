using Scrapstorm.Engine;

namespace Scrapstorm.Game;

/// <summary>Starts the social service and reports an app activation at every start of the game.</summary>
public sealed class FacebookManager : Component
{
    public static FacebookManager? Instance;

    private ISocialService Social => GamePlatform.Of(Runtime).Social;

    protected override void OnCreate()
    {
        Singleton.UniquePersistent(ref Instance, this);
        FacebookActiveted();
    }

    public void FacebookActiveted()
    {
        var runtime = Runtime;
        var social = Social;
        if (social.IsInitialized) { social.ActivateApp(); return; }
        social.Init(
            () =>
            {
                if (social.IsInitialized) social.ActivateApp();
                else runtime.Log.Error("FACEBOOK DOES'T FacebookActiveted");
            },
            // While the service's own view covers the game, the game stands still.
            isGameShown =>
            {
                if (isGameShown) GamePause.Of(runtime).Release(social);
                else GamePause.Of(runtime).Hold(social);
            });
    }
}
