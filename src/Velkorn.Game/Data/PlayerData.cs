using System.Globalization;
using Velkorn.Engine;

namespace Velkorn;

/// <summary>
/// Reading and writing the stored record lists. A missing list is detected by reading its key
/// with a sentinel default; every write is flushed before the call returns.
/// </summary>
public static class PlayerData
{
    /// <summary>Sentinel of "DataItem", "DataPackS", "DataSoldier", "DataSkillGear", "DataSupport".</summary>
    public const string NoData = "noData";

    /// <summary>Sentinel of "DataIMissions", "inforRewardLogin", "KeyBoxGift".</summary>
    public const string NoDataLower = "nodata";

    /// <summary>Exact, case-sensitive: "nodata" is not the sentinel of a "noData" key.</summary>
    public static bool IsSentinel(string? text, string sentinel) => string.Equals(text, sentinel, StringComparison.Ordinal);

    public static void WriteList<T>(string key, List<T> records)
    {
        Prefs.SetString(key, JsonHelper.ToJson(records));
        Prefs.Save();
    }

    public static void WriteRecord<T>(string key, T record) where T : class
    {
        Prefs.SetString(key, JsonHelper.ToJsonRecord(record));
        Prefs.Save();
    }

    /// <summary>Marks a list as missing, so the next reader rebuilds it.</summary>
    public static void Reset(string key, string sentinel)
    {
        Prefs.SetString(key, sentinel);
        Prefs.Save();
    }

    /// <summary>
    /// Load or create: when the key holds the sentinel, or a text that cannot be read as a list,
    /// the defaults are written (and flushed) and read back; <paramref name="into"/> is then
    /// replaced by the stored list. Were a damaged text read as no records, the next change would
    /// store an empty list for good: no skill, pack or soldier rows, skill level 0 in battle.
    /// </summary>
    public static void LoadOrCreate<T>(string key, List<T> into, Func<List<T>> makeDefaults, string sentinel = NoData)
    {
        ArgumentNullException.ThrowIfNull(into);
        ArgumentNullException.ThrowIfNull(makeDefaults);
        var text = Prefs.GetString(key, sentinel);
        if (IsSentinel(text, sentinel) || !JsonHelper.TryFromJson<T>(text, out _))
        {
            if (!IsSentinel(text, sentinel)) Debug.LogWarning($"PlayerData: the stored \"{key}\" could not be read; it is made again from its defaults");
            WriteList(key, makeDefaults());
            text = Prefs.GetString(key, sentinel);
        }
        into.Clear();
        into.AddRange(JsonHelper.FromJsontoList<T>(text));
    }

    /// <summary>
    /// "DataItem": one record per gear template, in order. The list only mirrors the templates,
    /// so a stored list that no longer matches them (changed prices or levels) is rebuilt.
    /// </summary>
    public static void LoadItems(List<InforItem> into, IReadOnlyList<DataItemDefault> templates)
    {
        ArgumentNullException.ThrowIfNull(templates);
        var fresh = JsonHelper.ToJson(BuildItems(templates));
        var stored = Prefs.GetString(KeySave.DataItem, NoData);
        if (!IsSentinel(stored, NoData) && stored != fresh)
            Reset(KeySave.DataItem, NoData);
        LoadOrCreate(KeySave.DataItem, into, () => BuildItems(templates));
    }

    public static List<InforItem> BuildItems(IReadOnlyList<DataItemDefault> templates)
    {
        var list = new List<InforItem>(templates.Count);
        for (var i = 0; i < templates.Count; i++)
        {
            var item = new InforItem();
            item.SetVL(templates[i], i);
            list.Add(item);
        }
        return list;
    }

    /// <summary>"DataPackS": one record per pack template, in order.</summary>
    public static void LoadPacks(List<DataPack> into, IReadOnlyList<InforPack> templates)
    {
        ArgumentNullException.ThrowIfNull(templates);
        LoadOrCreate(KeySave.DataPackS, into, () => templates.Select(t =>
        {
            var pack = new DataPack();
            pack.SetVL(t);
            return pack;
        }).ToList());
    }

    /// <summary>"DataSoldier": one record per soldier kind, in enumeration order, at level 1.</summary>
    public static void LoadSoldiers(List<DataSol> into)
    {
        LoadOrCreate(KeySave.DataSoldier, into, () => Enum.GetValues<SoldierType>().Select(t =>
        {
            var sol = new DataSol();
            sol.SetInfor(t, 1);
            return sol;
        }).ToList());
    }

    /// <summary>"DataSkillGear": one record per skill template, in order.</summary>
    public static void LoadSkillGears(List<DataSkillGear> into, IReadOnlyList<DataItemDefault> templates)
    {
        ArgumentNullException.ThrowIfNull(templates);
        LoadOrCreate(KeySave.DataSkillGear, into, () => templates.Select(t =>
        {
            var skill = new DataSkillGear();
            skill.SetVL(t);
            return skill;
        }).ToList());
    }

    /// <summary>"DataSupport": one record per support template, in order.</summary>
    public static void LoadSupports(List<DataSupport> into, IReadOnlyList<InforSupport> templates)
    {
        ArgumentNullException.ThrowIfNull(templates);
        LoadOrCreate(KeySave.DataSupport, into, () => templates.Select(t =>
        {
            var support = new DataSupport();
            support.SetVL(t);
            return support;
        }).ToList());
    }

    /// <summary>
    /// Read only: on the sentinel (the absence is logged) or a text that cannot be read as a list,
    /// <paramref name="into"/> is left as it is; otherwise it is replaced by the stored list.
    /// True when the list was read.
    /// </summary>
    public static bool ReadOnly<T>(string key, List<T> into, string sentinel = NoData)
    {
        ArgumentNullException.ThrowIfNull(into);
        var text = Prefs.GetString(key, sentinel);
        if (IsSentinel(text, sentinel))
        {
            Debug.Log($"PlayerData: no stored \"{key}\" yet");
            return false;
        }
        // A damaged text is taken as no list yet: what the caller holds stays.
        if (!JsonHelper.TryFromJson<T>(text, out var records)) return false;
        into.Clear();
        into.AddRange(records);
        return true;
    }

    /// <summary>
    /// The stored list, or null when the key holds the sentinel or the text yields no records:
    /// the caller then makes a fresh list (the day's missions).
    /// </summary>
    public static List<T>? ReadStoredList<T>(string key, string sentinel = NoDataLower)
    {
        var text = Prefs.GetString(key, sentinel);
        if (IsSentinel(text, sentinel)) return null;
        var list = JsonHelper.FromJsontoList<T>(text);
        return list.Count == 0 ? null : list;
    }

    /// <summary>A record stored alone; when the key holds the sentinel or no record, the made one is written and returned.</summary>
    public static T LoadOrCreateRecord<T>(string key, Func<T> make, string sentinel = NoDataLower) where T : class
    {
        ArgumentNullException.ThrowIfNull(make);
        var text = Prefs.GetString(key, sentinel);
        var record = IsSentinel(text, sentinel) ? null : JsonHelper.FromJsonRecord<T>(text);
        if (record != null) return record;
        record = make();
        WriteRecord(key, record);
        return record;
    }

    /// <summary>The pack in use: the first one marked used, else the first one; the fallback when there are none.</summary>
    public static PackType CurrentPack(IReadOnlyList<DataPack> packs, PackType fallback = PackType.Normal)
    {
        ArgumentNullException.ThrowIfNull(packs);
        foreach (var pack in packs)
            if (pack is { isUsed: true }) return pack.typePack;
        return packs.Count > 0 && packs[0] is { } first ? first.typePack : fallback;
    }

    /// <summary>The skill level of a gear kind: the first record of that kind, 0 when there is none.</summary>
    public static int SkillLevel(IReadOnlyList<DataSkillGear> skills, typeGear type)
    {
        ArgumentNullException.ThrowIfNull(skills);
        foreach (var skill in skills)
            if (skill != null && skill.TypeGear == type) return skill.Level;
        return 0;
    }

    /// <summary>The first gear record of a kind, or null.</summary>
    public static InforItem? FindItem(IReadOnlyList<InforItem> items, typeGear type)
    {
        ArgumentNullException.ThrowIfNull(items);
        foreach (var item in items)
            if (item != null && item.TypeGear == type) return item;
        return null;
    }
}

/// <summary>The chest list under "KeyBoxGift".</summary>
public static class BoxGiftData
{
    public static List<InforBoxGift> DefaultChests() =>
    [
        new InforBoxGift { typeBox = typeBoxGift.Base, Name = "Base Chest", numBox = 0, Cost = 100, MiniGear = 10 },
        new InforBoxGift { typeBox = typeBoxGift.Epic, Name = "Epic Chest", numBox = 0, Cost = 500, MiniGear = 60 },
        new InforBoxGift { typeBox = typeBoxGift.Special, Name = "Special Chest", numBox = 0, Cost = 1500, MiniGear = 200 },
    ];

    /// <summary>
    /// On the sentinel the default chests are appended to <paramref name="boxes"/> and the list is
    /// written; otherwise <paramref name="boxes"/> is replaced by the stored list, as stored. A
    /// stored text that yields no chest is treated as missing.
    /// </summary>
    public static void Load(List<InforBoxGift> boxes)
    {
        ArgumentNullException.ThrowIfNull(boxes);
        var text = Prefs.GetString(KeySave.KeyBoxGift, PlayerData.NoDataLower);
        if (PlayerData.IsSentinel(text, PlayerData.NoDataLower))
        {
            boxes.AddRange(DefaultChests());
            PlayerData.WriteList(KeySave.KeyBoxGift, boxes);
            return;
        }
        var stored = JsonHelper.FromJsontoList<InforBoxGift>(text);
        if (stored.Count == 0)
        {
            // The game never stores an empty chest list; an unreadable one would otherwise be
            // written back empty by the next key grant and the chests would be gone for good.
            Debug.LogWarning("BoxGiftData: the stored chest list is unreadable or empty; the default chests are made again");
            boxes.Clear();
            boxes.AddRange(DefaultChests());
            PlayerData.WriteList(KeySave.KeyBoxGift, boxes);
            return;
        }
        boxes.Clear();
        boxes.AddRange(stored);
    }

    /// <summary>Adds a signed amount of keys to every chest of the kind (never below 0) and writes the list.</summary>
    public static void ChangeValuesBoxGift(List<InforBoxGift> boxes, typeBoxGift type, int amount)
    {
        ArgumentNullException.ThrowIfNull(boxes);
        foreach (var box in boxes)
        {
            if (box == null || box.typeBox != type) continue;
            // Summed wide: a wrapped sum would turn a gift of keys into a count of 0.
            box.numBox = (int)Math.Clamp((long)box.numBox + amount, 0L, int.MaxValue);
        }
        PlayerData.WriteList(KeySave.KeyBoxGift, boxes);
    }
}

/// <summary>
/// "LuckyWheel_LastTime": the decimal text of a UTC time's binary form (ticks plus 2^62).
/// "0", or any value not above 0, means no time was stored.
/// </summary>
public static class LastSpinTime
{
    public const string None = "0";

    private const long UtcMark = 1L << 62;
    private const long TicksMask = UtcMark - 1;

    public static string Format(DateTime time)
    {
        var utc = time.Kind switch
        {
            DateTimeKind.Local => time.ToUniversalTime(),
            DateTimeKind.Unspecified => DateTime.SpecifyKind(time, DateTimeKind.Utc),
            _ => time,
        };
        return utc.ToBinary().ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The stored UTC time; false for "0", values not above 0 and anything unreadable.</summary>
    public static bool TryParse(string? text, out DateTime utc)
    {
        utc = default;
        if (!long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value) || value <= 0)
            return false;
        var ticks = value & TicksMask;
        if (ticks > DateTime.MaxValue.Ticks) return false;
        utc = new DateTime(ticks, DateTimeKind.Utc);
        return true;
    }

    /// <summary>The stored time of the last spin grant, or null when none was stored.</summary>
    public static DateTime? Read() =>
        TryParse(Prefs.GetString(KeySave.KEY_LAST_TIME, None), out var utc) ? utc : null;

    public static void Write(DateTime time)
    {
        Prefs.SetString(KeySave.KEY_LAST_TIME, Format(time));
        Prefs.Save();
    }
}
