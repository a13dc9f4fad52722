using System.Runtime.CompilerServices;
using Glyphmoor.Engine;

namespace Glyphmoor.Game;

/// <summary>Asks for a star rating after a win; four or five stars open our store page.</summary>
public class RatingPopup : Popup
{
    // Made on scene loads, not in frames: compiled once, quickly (see SceneManager.LoadScene).
    [MethodImpl(MethodImplOptions.NoOptimization)]
    public RatingPopup() { }

    /// <summary>The game's name as players see it.</summary>
    public const string ProductName = "Glyphmoor";

    /// <summary>The lit stars, one per star button, in order.</summary>
    public List<GameObject> stars = new();
    public int count;
    /// <summary>The pointing hand, hidden once a star is chosen.</summary>
    public GameObject? hand;
    public Text? txt_title;

    protected override void OnEnable()
    {
        if (txt_title != null) txt_title.text = "Enjoying " + ProductName + "?";
    }

    /// <summary>Each star button passes its number, counted from 1.</summary>
    public void SelectStar(int count)
    {
        this.count = count;
        for (int i = 0; i < stars.Count; i++) stars[i]?.SetActive(i < count);
        hand?.SetActive(false);
    }

    /// <summary>The submit button. Without a star chosen it counts as fewer than four.</summary>
    public void RateUs()
    {
        if (count < 4) UIController.instace?.NotiPopup?.ShowNoti("Thank you!", true);
        else UrlOpener.OpenStorePage();
        var ui = UIController.instace;
        if (ui != null) ui.rate_use = true;
        Hide();
    }

    public override object? GallerySample() => null;
}
