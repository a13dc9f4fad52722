using System.Numerics;
using System.Runtime.CompilerServices;
using Glyphmoor.Engine;

namespace Glyphmoor.Game;

/// <summary>
/// Base of every popup window. A popup is an object of the game scene that stays inactive while closed;
/// <see cref="Show"/> opens it with a quick grow of its content panel and a click, <see cref="Hide"/> closes it.
/// </summary>
public class Popup : Behaviour
{
    // Made on scene loads, not in frames: compiled once, quickly (see SceneManager.LoadScene).
    [MethodImpl(MethodImplOptions.NoOptimization)]
    public Popup() { }

    /// <summary>The visible content panel, the part that grows in when the popup opens.</summary>
    public Transform? main;

    /// <summary>Opens the popup. <paramref name="data"/> means whatever the concrete popup says; the base ignores it.</summary>
    public virtual void Show(object? data)
    {
        if (main != null)
        {
            main.localScale = new Vector3(0.2f);
            main.ScaleTo(1f, 0.2f);
        }
        gameObject.SetActive(true);
        LogOpened();
        PlayClick();
    }

    /// <summary>The debug log's line for an opening (what the window tests wait for).</summary>
    protected void LogOpened(string? detail = null)
    {
        if (Log.Verbose) Log.Debug($"popup '{name}' opened{(detail == null ? "" : ": " + detail)}");
    }

    public virtual void Hide()
    {
        gameObject.SetActive(false);
        PlayClick();
    }

    /// <summary>True while the popup is open.</summary>
    public bool IsOpen => this && gameObject.activeSelf;

    /// <summary>
    /// The argument the gallery opens this popup with, and a chance to set up whatever the popup reads
    /// (stored values, statics) so it looks the way a player would see it. The base opens with none.
    /// </summary>
    public virtual object? GallerySample() => null;

    protected static void PlayClick()
    {
        var sc = SoundControl.instance;
        if (sc != null) sc.PlayShot(sc.click, 1f);
    }
}
