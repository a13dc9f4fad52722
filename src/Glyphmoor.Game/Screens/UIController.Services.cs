using System.Reflection;

namespace Glyphmoor.Game;

public partial class UIController
{
    /// <summary>
    /// Asks the ad orchestrator for the banner. Looked up by name so the hub builds whether or not the
    /// orchestrator has its banner calls yet; swap for a direct <c>AdsAdapter.instance.ShowBanner()</c>
    /// once it has.
    /// </summary>
    private static void RequestBanner()
    {
        var ads = AdsAdapter.instance;
        var m = typeof(AdsAdapter).GetMethod("ShowBanner", BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static, Type.EmptyTypes);
        if (m == null) return;
        if (!m.IsStatic && ads == null) return;
        try { m.Invoke(m.IsStatic ? null : ads, null); }
        catch (TargetInvocationException e) { Glyphmoor.Engine.Log.Exception(e.InnerException ?? e, "banner request"); }
    }
}
