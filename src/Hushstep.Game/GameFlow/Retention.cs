using System.Globalization;
using Hushstep.Platform.Objects;
using Hushstep.Platform.Storage;

namespace Hushstep.Game.GameFlow;

/// <summary>
/// Counts the whole days since the app's first start on this device. The first start's day is stamped once in the
/// preferences as a packed local date; the count is taken at creation and kept for the run.
/// </summary>
public sealed class Retention : Behaviour
{
    public const string StampKey = "retentionStamp";

    private int day = -1;

    public int Day
    {
        get
        {
            if (day < 0) UpdateDay();
            return day;
        }
    }

    protected override void OnCreate()
    {
        StampDayZero();
        UpdateDay();
    }

    public void StampDayZero()
    {
        if (!Runtime.Stores.Prefs.HasKey(StampKey))
            Runtime.Stores.Prefs.SetString(StampKey, GameClock.PackLocal(GetToday(0), Runtime.WallClock.LocalTimeZone).ToString(CultureInfo.InvariantCulture));
    }

    public void UpdateDay()
    {
        string text = Runtime.Stores.Prefs.GetString(StampKey, "");
        if (!long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long packed))
        {
            // a stamp that is not a number would throw on every read; take today as day zero instead
            Runtime.Log.Write($"Retention stamp '{text}' in the preferences is not a packed date; counting from today");
            day = 0;
            return;
        }
        if (GameClock.UnpackLocal(packed, Runtime.WallClock.LocalTimeZone) is not DateTime stamp)
        {
            Runtime.Log.Write($"Retention stamp {packed} in the preferences is out of range; counting from today");
            day = 0;
            return;
        }
        TimeSpan span = GameClock.LocalNow(Runtime.WallClock) - stamp;
        day = (int)span.TotalDays;
    }

    public DateTime GetToday(int hour)
    {
        DateTime t = GameClock.LocalNow(Runtime.WallClock);
        DateTime u = GameClock.LocalNow(Runtime.WallClock);
        float hours = hour - t.Hour;
        float minutes = 0 - t.Minute;
        return u.AddHours(hours).AddMinutes(minutes);
    }
}
