using Glyphmoor.Engine;

namespace Glyphmoor.Game;

/// <summary>The daily reward: seven day buttons and a claim. (Placeholder until the daily reward work lands: opens and closes like any popup.)</summary>
public class DailyReward : Popup
{
}
