using System.Globalization;
using Velkorn.Engine;

namespace Velkorn;

/// <summary>The login bonus kinds of the eighteen-day track.</summary>
public enum TypeBonuesLogin
{
    Gold = 0,
    Gem = 1,
    KeyBoxBase = 2,
    KeyBoxEpic = 3,
}

/// <summary>
/// The day's missions and the login track as stored ("DataIMissions", "inforRewardLogin",
/// "DayLogin"). Progress is written here whether or not the menu is open, so a kill in battle is
/// never lost; the menu's controller shows what is stored.
/// </summary>
public static class DailyMissions
{
    public const int LoginDays = 18;

    /// <summary>The login track: the reward of each day, in order.</summary>
    public static readonly (TypeBonuesLogin type, int amount)[] LoginRewards =
    [
        (TypeBonuesLogin.Gold, 1000), (TypeBonuesLogin.Gem, 60), (TypeBonuesLogin.KeyBoxBase, 1),
        (TypeBonuesLogin.Gem, 80), (TypeBonuesLogin.KeyBoxBase, 2), (TypeBonuesLogin.Gold, 2000),
        (TypeBonuesLogin.KeyBoxBase, 3), (TypeBonuesLogin.Gold, 3000), (TypeBonuesLogin.Gem, 100),
        (TypeBonuesLogin.Gold, 5000), (TypeBonuesLogin.KeyBoxEpic, 1), (TypeBonuesLogin.Gem, 150),
        (TypeBonuesLogin.Gold, 8000), (TypeBonuesLogin.Gem, 200), (TypeBonuesLogin.Gold, 10000),
        (TypeBonuesLogin.KeyBoxEpic, 2), (TypeBonuesLogin.Gem, 300), (TypeBonuesLogin.KeyBoxEpic, 3),
    ];

    /// <summary>The local date as year × 10000 + month × 100 + day, from the one wall clock.</summary>
    public static int Today()
    {
        var now = WallClock.Now;
        return now.Year * 10000 + now.Month * 100 + now.Day;
    }

    /// <summary>Seconds from now to the next local midnight, never below 0.</summary>
    public static double SecondsToMidnight()
    {
        var now = WallClock.Now;
        return Math.Max(0.0, (now.Date.AddDays(1) - now).TotalSeconds);
    }

    /// <summary>"Resets in : hh:mm:ss" for a number of seconds (cut to whole seconds).</summary>
    public static string ResetText(double seconds)
    {
        var span = TimeSpan.FromSeconds(Math.Floor(Math.Max(0.0, seconds)));
        return "Resets in : " + ((int)span.TotalHours).ToString("00", CultureInfo.InvariantCulture) + ":"
            + span.Minutes.ToString("00", CultureInfo.InvariantCulture) + ":" + span.Seconds.ToString("00", CultureInfo.InvariantCulture);
    }

    public static DailyMission GetNewMission(typeMission kind, int target, int gems)
    {
        var (prefix, suffix) = kind switch
        {
            typeMission.KillEnemy => ("Kill ", " Enemy."),
            typeMission.KillBoss => ("Kill ", " Boss."),
            typeMission.RotateWheel => ("Enter the spin ", " time."),
            typeMission.OpenSkillCard => ("Get ", " Skill Card."),
            typeMission.UpgradeSol => ("Upgrade Soldier ", " time."),
            typeMission.UpgradeGearSkill => ("Upgrade Gear Skill ", " time."),
            typeMission.UpgradeMaster => ("Upgrade Master ", " time."),
            _ => ("Open LuckyBox ", " time."),
        };
        return new DailyMission
        {
            missName = prefix + target.ToString(CultureInfo.InvariantCulture) + suffix,
            numProcess = 0,
            numTarget = target,
            numGemBonues = gems,
            typeMissions = kind,
            isClaimed = false,
        };
    }

    /// <summary>The eight missions of a new day.</summary>
    public static List<DailyMission> CreateDailyMissions() =>
    [
        GetNewMission(typeMission.KillEnemy, 100, 10),
        GetNewMission(typeMission.KillBoss, 1, 20),
        GetNewMission(typeMission.OpenSkillCard, 50, 20),
        GetNewMission(typeMission.RotateWheel, 5, 10),
        GetNewMission(typeMission.UpgradeSol, 5, 10),
        GetNewMission(typeMission.UpgradeGearSkill, 1, 10),
        GetNewMission(typeMission.KillEnemy, 2000, 100),
        GetNewMission(typeMission.KillBoss, 10, 200),
    ];

    /// <summary>The stored missions; a missing, unreadable or empty list is replaced by a new day's list, stored at once.</summary>
    public static List<DailyMission> Load()
    {
        var stored = PlayerData.ReadStoredList<DailyMission>(KeySave.DataIMissions);
        if (stored != null) return stored;
        var fresh = CreateDailyMissions();
        PlayerData.WriteList(KeySave.DataIMissions, fresh);
        return fresh;
    }

    /// <summary>Adds progress to every mission of the kind, each capped at its goal; true when anything changed.</summary>
    public static bool AddProgress(List<DailyMission> missions, typeMission kind, int amount)
    {
        ArgumentNullException.ThrowIfNull(missions);
        var changed = false;
        foreach (var m in missions)
        {
            if (m == null || m.typeMissions != kind) continue;
            var next = (int)Math.Clamp((long)m.numProcess + amount, 0L, Math.Max(0, m.numTarget));
            changed |= next != m.numProcess;
            m.numProcess = next;
        }
        return changed;
    }

    /// <summary>Progress straight into the stored list (no menu open): a new day first, then read, add, write.</summary>
    public static void ReportToStore(typeMission kind, int amount)
    {
        RollDay(Today());
        var text = Prefs.GetString(KeySave.DataIMissions, PlayerData.NoDataLower);
        var missions = ReferenceEquals(text, _reportedText) ? _reportedList! : Load();
        // Dropped while the list may differ from the stored text, in case the write throws.
        _reportedText = null;
        _reportedList = null;
        if (AddProgress(missions, kind, amount)) PlayerData.WriteList(KeySave.DataIMissions, missions);
        _reportedText = Prefs.GetString(KeySave.DataIMissions, PlayerData.NoDataLower);
        _reportedList = missions;
    }

    // The list a kill last read or wrote, and the very stored text it matches: a fight reports
    // every kill, and parsing the text again each time was most of the fight's garbage. Any
    // other write stores another string, so the next kill reads afresh.
    private static string? _reportedText;
    private static List<DailyMission>? _reportedList;

    /// <summary>The login record; a missing or unreadable one starts over at day 1 and is stored.</summary>
    public static InforRewardLogin LoadLogin() =>
        PlayerData.LoadOrCreateRecord(KeySave.inforRewardLogin, () => new InforRewardLogin { numDay = 0, isReward = false });

    public static void StoreLogin(InforRewardLogin login) => PlayerData.WriteRecord(KeySave.inforRewardLogin, login);

    /// <summary>How a stored "DayLogin" compares with today.</summary>
    public enum DayCheck
    {
        /// <summary>No day was stored yet: the first run.</summary>
        First,
        /// <summary>The stored day is today.</summary>
        Same,
        /// <summary>A later calendar day than the stored one.</summary>
        NewDay,
        /// <summary>The stored day lies ahead of today: the clock was set back.</summary>
        Ahead,
    }

    public static DayCheck Compare(int today)
    {
        if (!Prefs.HasKey(KeySave.DayLogin)) return DayCheck.First;
        var stored = Prefs.GetInt(KeySave.DayLogin, 0);
        return stored == today ? DayCheck.Same : stored < today ? DayCheck.NewDay : DayCheck.Ahead;
    }

    public static void StoreDay(int today)
    {
        Prefs.SetInt(KeySave.DayLogin, today);
        Prefs.Save();
    }

    /// <summary>
    /// Moves the stored state to <paramref name="today"/>: on the first run the day is stored and
    /// day 1 is open; on a later day the login track moves on by one (an unclaimed day is lost)
    /// and the missions are replaced. A stored day ahead of today (a clock that was set ahead and
    /// then corrected) is set back to today and grants nothing, so the daily features go on from
    /// the next real day instead of stopping until that date comes.
    /// </summary>
    public static DayCheck RollDay(int today)
    {
        var check = Compare(today);
        switch (check)
        {
            case DayCheck.First:
            {
                StoreDay(today);
                var login = LoadLogin();
                login.isReward = false;
                StoreLogin(login);
                break;
            }
            case DayCheck.NewDay:
            {
                var login = LoadLogin();
                login.isReward = false;
                login.numDay = (int)Math.Min((long)login.numDay + 1, int.MaxValue);
                StoreLogin(login);
                StoreDay(today);
                PlayerData.Reset(KeySave.DataIMissions, PlayerData.NoDataLower);
                Load();
                break;
            }
            case DayCheck.Ahead:
                Debug.LogWarning($"DailyMissions: the stored day {Prefs.GetInt(KeySave.DayLogin, 0)} is after today {today}; the clock was set back, today is stored");
                StoreDay(today);
                break;
        }
        return check;
    }
}
