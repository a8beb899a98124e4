using System.Globalization;
using Kestrune.Engine.Core;
using Kestrune.Engine.Platform;
using Kestrune.Engine.Storage;

namespace Kestrune.Game.Progression;

/// <summary>
/// The daily reward: one collection per local calendar day of the wall clock. Collecting on the day
/// after the last one continues a streak of up to seven days (each worth more), a missed day starts it
/// again at day one, and a clock set back before the last collected day collects nothing until that
/// day has passed. The day is stored before the gold, so a restart can never collect twice.
/// </summary>
public static class DailyReward
{
    /// <summary>Store keys: the day number last collected, and the streak day it was.</summary>
    public const string KeyDay = "DailyRewardDay", KeyStreak = "DailyRewardStreak";
    public static readonly int[] Rewards = { 50, 75, 100, 150, 200, 300, 500 };
    static readonly DateTime s_epoch = new(2000, 1, 1);

    /// <summary>The local calendar day of <paramref name="local"/> as a day number.</summary>
    public static int DayNumber(DateTime local) => (int)(local.Date - s_epoch).TotalDays;
    public static int Today => DayNumber(WallClock.LocalNow);

    public static bool CanCollect(int today) => !PlayerPrefs.HasKey(KeyDay) || today > PlayerPrefs.GetInt(KeyDay);

    /// <summary>The streak day (1 to 7) that collecting on <paramref name="today"/> counts as.</summary>
    public static int StreakDay(int today)
    {
        if (!PlayerPrefs.HasKey(KeyDay)) return 1;
        int last = PlayerPrefs.GetInt(KeyDay), streak = PlayerPrefs.GetInt(KeyStreak, 0);
        if (today <= last) return Math.Clamp(streak, 1, Rewards.Length); // already collected: the day just collected
        return today == last + 1 ? streak % Rewards.Length + 1 : 1;
    }

    public static int RewardFor(int streakDay) => Rewards[(Math.Max(1, streakDay) - 1) % Rewards.Length];

    /// <summary>Collects today's reward times <paramref name="multiplier"/>; false (nothing given) when already collected.</summary>
    public static bool Collect(int multiplier, out int gold)
    {
        gold = 0;
        int today = Today;
        if (!CanCollect(today) || !DataManager.ins || DataManager.ins.playerData is null) return false;
        int day = StreakDay(today);
        gold = Kestrune.Game.Core.GameHelper.MulCapped(RewardFor(day), Math.Max(1, multiplier));
        PlayerPrefs.SetInt(KeyDay, today);
        PlayerPrefs.SetInt(KeyStreak, day);
        DataManager.ins.AddGold(gold);
        DataManager.ins.SaveData();
        Log.Info($"Daily reward: day {day.ToString(CultureInfo.InvariantCulture)} of the streak, +{gold.ToString(CultureInfo.InvariantCulture)} gold.");
        return true;
    }
}
