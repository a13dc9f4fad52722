namespace Glyphmoor.Game;

/// <summary>
/// Tells listeners when the app goes behind (window minimised) or comes back (restored). Changes reach
/// listeners on the main thread in the frame after the host reported them.
/// </summary>
public static class AppStateEventNotifier
{
    private static Action<AppState>? listeners;

    static AppStateEventNotifier() => AppRun.OnReset(() => listeners = null);

    public static event Action<AppState> AppStateChanged
    {
        // The ad network's object is what hears the host's pause calls, so listening brings it up.
        add { _ = PlatformServices.Ads; listeners += value; }
        remove => listeners -= value;
    }

    internal static void Notify(AppState state) =>
        PlatformServices.Ads.Post("app state " + state, () => listeners?.Invoke(state));
}
