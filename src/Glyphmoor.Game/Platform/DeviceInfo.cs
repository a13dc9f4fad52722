using System.Globalization;

namespace Glyphmoor.Game;

/// <summary>System languages as the platform names them; <see cref="Unknown"/> stands for "ask the device".</summary>
public enum SystemLanguage
{
    /// <summary>
    /// Values are implicit, from Afrikaans = 0 to Unknown = 43, so inserting or reordering a name
    /// shifts the number of those after it.
    /// </summary>
    Afrikaans, Arabic, Basque, Belarusian, Bulgarian, Catalan, Chinese, Czech, Danish, Dutch, English, Estonian,
    Faroese, Finnish, French, German, Greek, Hebrew, Hungarian, Icelandic, Indonesian, Italian, Japanese, Korean,
    Latvian, Lithuanian, Norwegian, Polish, Portuguese, Romanian, Russian, SerboCroatian, Slovak, Slovenian,
    Spanish, Swedish, Thai, Turkish, Ukrainian, Vietnamese, ChineseSimplified, ChineseTraditional, Hindi, Unknown,
}

/// <summary>What the device says about itself: language and time zone (its clock is GameClock). Tests replace each.</summary>
public static class DeviceInfo
{
    public static Func<SystemLanguage> Language { get; set; } = FromCulture;
    public static Func<TimeZoneInfo> Zone { get; set; } = () => TimeZoneInfo.Local;

    static DeviceInfo() => AppRun.OnReset(() => { Language = FromCulture; Zone = () => TimeZoneInfo.Local; });

    public static SystemLanguage FromCulture() => FromCulture(CultureInfo.CurrentUICulture);

    /// <summary>The platform's language value for a culture; Chinese cultures map to their script variants, as phones report them.</summary>
    public static SystemLanguage FromCulture(CultureInfo culture)
    {
        var name = culture.Name;
        // Chinese is settled before the switch because the two-letter code "zh" cannot tell the
        // scripts apart: "zh-TW" and "zh-Hant" give ChineseTraditional, "zh-CN" gives
        // ChineseSimplified.
        if (name.StartsWith("zh", StringComparison.OrdinalIgnoreCase))
            return name.Contains("Hant", StringComparison.OrdinalIgnoreCase) || name.EndsWith("TW", StringComparison.OrdinalIgnoreCase) || name.EndsWith("HK", StringComparison.OrdinalIgnoreCase)
                ? SystemLanguage.ChineseTraditional : SystemLanguage.ChineseSimplified;
        // Region is ignored here, so "pt-BR" and "pt-PT" both give Portuguese. The invariant
        // culture reports "iv" and becomes English, while a code without an arm, such as "da",
        // gives Unknown.
        return culture.TwoLetterISOLanguageName switch
        {
            "en" => SystemLanguage.English, "fr" => SystemLanguage.French, "de" => SystemLanguage.German,
            "ru" => SystemLanguage.Russian, "pt" => SystemLanguage.Portuguese, "ko" => SystemLanguage.Korean,
            "it" => SystemLanguage.Italian, "ja" => SystemLanguage.Japanese, "id" => SystemLanguage.Indonesian,
            "tr" => SystemLanguage.Turkish, "es" => SystemLanguage.Spanish, "vi" => SystemLanguage.Vietnamese,
            "th" => SystemLanguage.Thai, "pl" => SystemLanguage.Polish, "nl" => SystemLanguage.Dutch,
            "sv" => SystemLanguage.Swedish, "uk" => SystemLanguage.Ukrainian, "ar" => SystemLanguage.Arabic,
            "hi" => SystemLanguage.Hindi, "cs" => SystemLanguage.Czech, "el" => SystemLanguage.Greek,
            "iv" or "" => SystemLanguage.English,
            _ => SystemLanguage.Unknown,
        };
    }
}
