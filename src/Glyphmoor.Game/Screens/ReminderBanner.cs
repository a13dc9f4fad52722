using System.Numerics;
using System.Text;
using Glyphmoor.Engine;
using Color = Glyphmoor.Engine.Color;

namespace Glyphmoor.Game;

/// <summary>
/// A reminder shown in the game's window, as the notification area shows it: its title and its text on a
/// card across the top. It shows the reminder that opened the app (one that came due while the game was
/// closed; one that comes due while the window is minimised goes to the desktop's own notifications);
/// a tap or <see cref="ShowSeconds"/> closes it.
/// </summary>
public sealed class ReminderBanner : Behaviour
{
    public const int SortingOrder = 980;
    public const float ShowSeconds = 8f;
    /// <summary>Characters per line of the card's text (the labels do not wrap by themselves).</summary>
    public const int LineLength = 44;

    /// <summary>The reminders shown this run, oldest first (tests and the log read it).</summary>
    public static readonly List<ScheduledNotification> Shown = new();

    static ReminderBanner() => AppRun.OnReset(() => Shown.Clear());

    public Text? title, text;
    private Tween? hide;

    /// <summary>Puts the reminder on screen, over whatever the current scene shows.</summary>
    public static ReminderBanner Open(ScheduledNotification n)
    {
        var banner = EngineObject.FindObjectOfType<ReminderBanner>(true) ?? Build();
        banner.Show(n);
        return banner;
    }

    public void Show(ScheduledNotification n)
    {
        if (title != null) title.text = n.Title;
        if (text != null) text.text = Wrap(n.Text, LineLength);
        gameObject.SetActive(true);
        Shown.Add(n);
        Log.Debug($"reminder {n.Id} shown: {n.Title} | {n.Text}");
        hide?.Kill();
        hide = Tweens.DelayedCall(ShowSeconds, () => { if (this) gameObject.SetActive(false); }, true);
    }

    public void Close()
    {
        hide?.Kill();
        gameObject.SetActive(false);
    }

    /// <summary>Breaks text into lines of at most <paramref name="width"/> characters at spaces (a longer word keeps its own line).</summary>
    public static string Wrap(string text, int width)
    {
        var sb = new StringBuilder();
        int line = 0;
        foreach (var word in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (line > 0 && line + 1 + word.Length > width) { sb.Append('\n'); line = 0; }
            else if (line > 0) { sb.Append(' '); line++; }
            sb.Append(word);
            line += word.Length;
        }
        return sb.ToString();
    }

    private static ReminderBanner Build()
    {
        var canvas = UiFactory.Canvas("ReminderCanvas", SortingOrder);
        var card = UiFactory.Image("ReminderBanner", canvas.transform, new Vector2(0.5f, 0.9f), new Vector2(1000, 300), Vector2.Zero, Color.Hex("#FFFDF5"), null, 48);
        card.outlineColor = Color.Hex("#1D4E89");
        card.outlineWidth = 6;
        card.shadowOffset = new Vector2(0, -10);
        var ct = card.transform;
        UiFactory.Image("icon", ct, new Vector2(0f, 1f), new Vector2(96, 96), new Vector2(70, -70), Color.Hex("#F5B942"), "star").raycastTarget = false;
        var title = UiFactory.Label("title", ct, new Vector2(0.5f, 1f), new Vector2(780, 90), new Vector2(40, -62), "", 54, Color.Hex("#1D4E89"));
        var text = UiFactory.Label("text", ct, new Vector2(0.5f, 0.5f), new Vector2(920, 150), new Vector2(0, -40), "", 38, Color.Hex("#37474F"));
        text.fontStyle = FontStyle.Normal;
        var button = card.gameObject.AddComponent<Button>();
        button.targetGraphic = card;
        var banner = card.gameObject.AddComponent<ReminderBanner>();
        banner.title = title;
        banner.text = text;
        button.onClick.AddListener(banner.Close);
        return banner;
    }
}
