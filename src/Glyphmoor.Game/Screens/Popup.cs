using Glyphmoor.Engine;

namespace Glyphmoor.Game;

/// <summary>Base of every popup: <c>Show(data)</c> with a boxed argument, <c>Hide()</c>. (Placeholder until the screens work lands.)</summary>
public class Popup : Behaviour
{
    /// <summary>The panel that scales in when the popup opens.</summary>
    public Transform? main;

    public virtual void Show(object? data)
    {
        gameObject.SetActive(true);
    }

    public virtual void Hide()
    {
        gameObject.SetActive(false);
    }
}

/// <summary>The toast. (Placeholder.)</summary>
public partial class NotiPopup : Behaviour
{
    static NotiPopup() => AppRun.OnReset(() => Shown.Clear());

    public static readonly List<(string text, bool success)> Shown = new();
    public void ShowNoti(string noti, bool success) { Shown.Add((noti, success)); Log.Debug($"toast: {noti}"); }
    public void ShowAdsNotAvailable() => ShowNoti("Load failed! Please try again", false);
}

/// <summary>The coin counter. (Placeholder.)</summary>
public partial class PanelMoney : Behaviour
{
    public void CountCoin(long totalValue) { }
    public System.Collections.IEnumerator IECountCoin(long totalValue) { yield break; }
    public void Effect(System.Numerics.Vector3 posCollect) { }
}
