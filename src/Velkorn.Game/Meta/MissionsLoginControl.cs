/*
 * Runs the menu's daily rewards, with one controller that holds the mission list and the login
 * record, and two row types that display them. Start builds the login rows, checks the day and
 * loads the missions; Update then watches the clock. Row buttons call back through the static
 * instance, and the controller marks the record as claimed, stores it, pays, and repaints rows and
 * badges. Payment goes through the open MenuControl, or straight into Prefs when there is none.
 * Mission rows keep references to the controller's own records, so they must be refilled whenever
 * the list is replaced.
 */
using System.Globalization;
using System.Numerics;
using Velkorn.Engine;
using Velkorn.Engine.UI;

namespace Velkorn;

/// <summary>
/// The menu's daily missions and eighteen-day login bonus: the new-day check, claims, badges and
/// the countdown to the next local midnight. Progress reported while no controller is open goes
/// straight into the stored list (<see cref="ReportProcess"/>), so none is lost.
/// </summary>
public class MissionsLoginControl : Behaviour
{
    /// <summary>
    /// The live controller, set in Awake and cleared in OnDestroy; progress reports and row clicks
    /// find their way here through it.
    /// </summary>
    public static MissionsLoginControl? instance;

    /// <summary>
    /// The rows point at these same objects. Claims and progress store this whole list, so a change
    /// made to a record of a replaced list would not be saved.
    /// </summary>
    public List<DailyMission> ListDailyMissions = new();
    /// <summary>
    /// Its numDay is the zero-based day now open on the track, and isReward tells whether that day
    /// has been claimed.
    /// </summary>
    public InforRewardLogin inforLogin = new();
    public List<UIItemMissionReward> ListItemMissions = new();
    public List<UIBonuesLogin> ListItemLogin = new();
    public float TimeReset = 86400f;
    public int numNotifyM;
    public int numNotifyL;

    // Scene references.
    public Template? ItemMission;
    public Template? Itemlogin;
    public Transform? ParentItemMissions;
    public Transform? ParentItemLogin;
    public GameObject? PanelMissions;
    public GameObject? PanelLogin;
    public Button? btMission;
    public Button? btLogin;
    public RectTransform? imChoice;
    public Text? txtTimeReset;
    public GameObject? notifyMissions;
    public GameObject? notifyMissionsM;
    public GameObject? notifyMissionsL;
    public Text? txtnumNotify;

    /// <summary>
    /// The date of the last check. It is set before the result is known, so the per-frame test
    /// stays quiet until the date changes again, whatever RollDay answered.
    /// </summary>
    private int _dayChecked;
    /// <summary>
    /// -1 stands for no second shown yet, so the first frame writes the countdown.
    /// </summary>
    private long _shownSecond = -1;

    public override void Awake()
    {
        // A second controller destroys its own object and leaves the first in charge.
        if (Alive(instance) && !ReferenceEquals(instance, this))
        {
            GameObject.Destroy(gameObject);
            return;
        }
        instance = this;
    }

    public override void OnDestroy()
    {
        // The test keeps a discarded duplicate from unregistering the live controller when it is
        // destroyed.
        if (ReferenceEquals(instance, this)) instance = null;
    }

    public override void Start()
    {
        // The login rows come first, because the badge count accepts a login day only if
        // ListItemLogin already has a row for it.
        LoadAllItemLogin();
        // The day is checked before the missions are read, so the list loaded next is the one in
        // force after that check.
        CHeckDayLogin();
        GetDataMission();
        // Rows made by the day check hold the records they show: refill them from the list now held.
        if (ListItemMissions.Count > 0) ReLoadAllItemMissions();
        else LoadAllItemMissions();
        btMission?.onClick.AddListener(ShowMissions);
        btLogin?.onClick.AddListener(ShowLogin);
        CHeckNotify();
    }

    public override void Update() => CHeckTimeReset();

    /// <summary>
    /// Progress from anywhere (a kill in battle, a wheel spin): to the open controller, or
    /// straight into the stored list when there is none.
    /// </summary>
    public static void ReportProcess(typeMission typeMs, int vl)
    {
        // An open controller stores its in-memory list whole, so progress written to storage
        // behind its back would be overwritten by its next save.
        if (Alive(instance)) instance!.ChangeProcess(typeMs, vl);
        else DailyMissions.ReportToStore(typeMs, vl);
    }

    /// <summary>Adds progress to every mission of the kind (capped at its goal), stores the list and refreshes.</summary>
    public void ChangeProcess(typeMission typeMs, int vl)
    {
        // The date is checked first so that progress made just after midnight counts towards the
        // new day's list, not the one about to be replaced.
        CHeckDayLogin();
        // A false result ends here, with nothing stored or repainted.
        if (!DailyMissions.AddProgress(ListDailyMissions, typeMs, vl)) return;
        PlayerData.WriteList(KeySave.DataIMissions, ListDailyMissions);
        ReLoadAllItemMissions();
    }

    // ---- login track ----

    public void LoadAllItemLogin()
    {
        // The record is read again on each call, but the rows are built once and afterwards only
        // refreshed.
        inforLogin = DailyMissions.LoadLogin();
        if (ListItemLogin.Count > 0)
        {
            RefreshLoginRows();
            return;
        }
        if (Itemlogin == null || ParentItemLogin == null) return;
        for (var i = 0; i < DailyMissions.LoginDays; i++)
        {
            var go = GameObject.Instantiate(Itemlogin, Vector3.Zero, ParentItemLogin);
            go.transform.localScale = Vector3.One;
            var row = go.GetComponent<UIBonuesLogin>();
            if (row == null) continue;
            var (type, amount) = DailyMissions.LoginRewards[i];
            row.SetInfor(i, type, amount);
            // Added in day order, because a claim looks its row up by day number.
            ListItemLogin.Add(row);
        }
        RefreshLoginRows();
    }

    /// <summary>
    /// Login rows keep no reference to the record, so this must run after inforLogin is replaced or
    /// claimed.
    /// </summary>
    private void RefreshLoginRows()
    {
        foreach (var row in ListItemLogin) row.UpdateState(inforLogin);
    }

    /// <summary>Claims login day <paramref name="id"/>: only today's, only once.</summary>
    public void CLickGBonuesLogin(int id)
    {
        if (id < 0 || id >= ListItemLogin.Count) return;
        // With numDay 4 unclaimed, id 4 (labelled "Day 5") goes on, while 3 and 5 return.
        if (inforLogin.isReward || id != inforLogin.numDay) return;
        // Stored as taken before anything is granted: a failure later can never grant it twice.
        inforLogin.isReward = true;
        DailyMissions.StoreLogin(inforLogin);
        var row = ListItemLogin[id];
        var menu = MenuControl.Current;
        switch (row.typeBn)
        {
            case TypeBonuesLogin.Gold:
                // An open menu makes the change itself; without one the amount is added to the
                // stored balance.
                if (menu != null) menu.CHangeGold(row.numBonues);
                else AddStored(KeySave.Gold, row.numBonues);
                break;
            case TypeBonuesLogin.Gem:
                if (menu != null) menu.CHangeGem(row.numBonues);
                else AddStored(KeySave.Gem, row.numBonues);
                break;
            case TypeBonuesLogin.KeyBoxBase:
                GrantKeys(typeBoxGift.Base, row.numBonues);
                break;
            case TypeBonuesLogin.KeyBoxEpic:
                GrantKeys(typeBoxGift.Epic, row.numBonues);
                break;
        }
        RefreshLoginRows();
        CHeckNotify();
    }

    private static void AddStored(string key, int amount)
    {
        // The sum is made in long and clamped: 2,147,483,000 plus 1,000 is stored as 2,147,483,647
        // instead of wrapping to a negative balance.
        Prefs.SetInt(key, (int)Math.Clamp((long)Prefs.GetInt(key, 0) + amount, int.MinValue, int.MaxValue));
        Prefs.Save();
    }

    private static void GrantKeys(typeBoxGift type, int amount)
    {
        if (Alive(BoxGiftControl.instance))
        {
            BoxGiftControl.instance!.ChangeValuesBoxGift(type, amount);
            return;
        }
        // With no live box controller the boxes are loaded into a temporary list. Nothing is saved
        // in this method, so keeping the change rests with BoxGiftData.
        var boxes = new List<InforBoxGift>();
        BoxGiftData.Load(boxes);
        BoxGiftData.ChangeValuesBoxGift(boxes, type, amount);
    }

    // ---- the day ----

    /// <summary>Compares today's local date with the stored one and moves the missions and the login track on.</summary>
    public void CHeckDayLogin()
    {
        var today = DailyMissions.Today();
        _dayChecked = today;
        var check = DailyMissions.RollDay(today);
        // Same and Ahead leave the records and rows as they are; any other result reads the login
        // record again.
        if (check is DailyMissions.DayCheck.Same or DailyMissions.DayCheck.Ahead) return;
        inforLogin = DailyMissions.LoadLogin();
        // A new day replaces the missions even if some are held; the remaining results load them
        // only when the list is empty, keeping progress in memory.
        if (check == DailyMissions.DayCheck.NewDay) ListDailyMissions = DailyMissions.Load();
        else if (ListDailyMissions.Count == 0) ListDailyMissions = DailyMissions.Load();
        if (ListItemMissions.Count == 0) LoadAllItemMissions();
        else ReLoadAllItemMissions();
        RefreshLoginRows();
        // Needed even after the calls above: LoadAllItemMissions can return before its own badge
        // update, and the login record has changed too.
        CHeckNotify();
    }

    /// <summary>
    /// Every frame: the countdown to the next local midnight, and the new-day check as soon as
    /// the local date differs from the one last checked (a menu left open over midnight resets).
    /// </summary>
    public void CHeckTimeReset()
    {
        var seconds = DailyMissions.SecondsToMidnight();
        TimeReset = (float)seconds;
        if (txtTimeReset != null)
        {
            // Rounding down limits the label to one rewrite per whole second: 59.9 and 59.1 both
            // give 59.
            var whole = (long)Math.Floor(seconds);
            if (whole != _shownSecond)
            {
                _shownSecond = whole;
                txtTimeReset.text = DailyMissions.ResetText(seconds);
            }
        }
        if (DailyMissions.Today() != _dayChecked) CHeckDayLogin();
    }

    // ---- missions ----

    public void GetDataMission() => ListDailyMissions = DailyMissions.Load();

    public void LoadAllItemMissions()
    {
        // Builds rows only once; later changes go through ReLoadAllItemMissions.
        if (ListItemMissions.Count > 0 || ItemMission == null || ParentItemMissions == null) return;
        for (var i = 0; i < ListDailyMissions.Count; i++)
        {
            var go = GameObject.Instantiate(ItemMission, Vector3.Zero, ParentItemMissions);
            go.transform.localScale = Vector3.One;
            var row = go.GetComponent<UIItemMissionReward>();
            if (row == null) continue;
            row.SetInfor(i, ListDailyMissions[i]);
            ListItemMissions.Add(row);
        }
        CHeckNotify();
    }

    public void ReLoadAllItemMissions()
    {
        // Rows and missions are paired by position up to the shorter list, and no rows are created
        // or removed here.
        for (var i = 0; i < ListItemMissions.Count && i < ListDailyMissions.Count; i++)
            ListItemMissions[i].SetInfor(i, ListDailyMissions[i]);
        CHeckNotify();
    }

    /// <summary>Pays a completed mission's diamonds once.</summary>
    public void ClaimMission(DailyMission? mission)
    {
        // Reaching the goal exactly is enough: with numTarget 10, progress 9 returns and 10 pays.
        if (mission == null || mission.isClaimed || mission.numProcess < mission.numTarget) return;
        mission.isClaimed = true;
        // Stored before the diamonds are paid, so a failure in between cannot lead to a second
        // payment.
        PlayerData.WriteList(KeySave.DataIMissions, ListDailyMissions);
        var menu = MenuControl.Current;
        if (menu != null) menu.CHangeGem(mission.numGemBonues);
        else AddStored(KeySave.Gem, mission.numGemBonues);
        ReLoadAllItemMissions();
        SoundControl.Instance?.PlayClick();
    }

    // ---- panels and badges ----

    public void ShowMissions()
    {
        PanelMissions?.SetActive(true);
        HideLogin();
        MoveChoice(btMission);
        SoundControl.Instance?.PlayClick();
    }

    public void ShowLogin()
    {
        PanelLogin?.SetActive(true);
        HideMissions();
        MoveChoice(btLogin);
        SoundControl.Instance?.PlayClick();
    }

    public void HideLogin() => PanelLogin?.SetActive(false);

    public void HideMissions() => PanelMissions?.SetActive(false);

    /// <summary>
    /// Copies the tab's anchored position without converting between parents, so the marker lines
    /// up only if it is anchored the same way as the tabs.
    /// </summary>
    private void MoveChoice(Button? tab)
    {
        if (imChoice == null || tab == null) return;
        var rt = tab.GetComponent<RectTransform>();
        if (rt != null) imChoice.anchoredPosition = rt.anchoredPosition;
    }

    /// <summary>
    /// Recounts from the records instead of adjusting old totals, so it can be called after any
    /// change and any number of times.
    /// </summary>
    public void CHeckNotify()
    {
        numNotifyM = ListDailyMissions.Count(m => m != null && !m.isClaimed && m.numProcess >= m.numTarget);
        // The login track adds at most 1, and only for a day that has a row: with 18 rows, numDay
        // 17 can count and 18 cannot. Three finished missions plus an open day show 4.
        numNotifyL = inforLogin.numDay >= 0 && inforLogin.numDay < ListItemLogin.Count && !inforLogin.isReward ? 1 : 0;
        var total = numNotifyM + numNotifyL;
        notifyMissions?.SetActive(total > 0);
        if (txtnumNotify != null) txtnumNotify.text = total > 0 ? total.ToString(CultureInfo.InvariantCulture) : "";
        notifyMissionsL?.SetActive(numNotifyL > 0);
        notifyMissionsM?.SetActive(numNotifyM > 0);
    }
}

/// <summary>One day of the login track.</summary>
public class UIBonuesLogin : Behaviour
{
    /// <summary>
    /// Zero-based, as numDay is; the label shows one more.
    /// </summary>
    public int idItem;
    public TypeBonuesLogin typeBn;
    public int numBonues;
    public Text? txtName;
    public Text? txtVl;
    public Image? imItem;
    public List<Sprite?> ListImItem = new();
    public GameObject? imFrameTarget;
    public GameObject? imChoice;
    public Button? btItem;

    public override void Awake() => btItem?.onClick.AddListener(ClickItem);

    public void SetInfor(int id, TypeBonuesLogin type, int amount)
    {
        idItem = id;
        typeBn = type;
        numBonues = amount;
        if (txtName != null) txtName.text = "Day " + (id + 1).ToString(CultureInfo.InvariantCulture);
        if (txtVl != null) txtVl.text = AmountText.Of(amount);
        // The enum's value is the index, so ListImItem must follow the order of TypeBonuesLogin; a
        // type past its end leaves the sprite as it was.
        if (imItem != null && (int)type < ListImItem.Count) imItem.sprite = ListImItem[(int)type];
    }

    public void UpdateState(InforRewardLogin login)
    {
        ArgumentNullException.ThrowIfNull(login);
        var today = idItem == login.numDay;
        var open = today && !login.isReward;
        imFrameTarget?.SetActive(open);
        // With numDay 4 unclaimed, rows 0 to 3 carry the mark, row 4 has the frame and a live
        // button, and later rows have neither. Once claimed, row 4 swaps its frame for the mark.
        imChoice?.SetActive(!open && (idItem < login.numDay || (today && login.isReward)));
        if (btItem != null) btItem.interactable = open;
    }

    public void ClickItem()
    {
        SoundControl.Instance?.PlayClick();
        MissionsLoginControl.instance?.CLickGBonuesLogin(idItem);
    }
}

/// <summary>One of the day's missions: its text, progress and claim.</summary>
public class UIItemMissionReward : Behaviour
{
    public int idItem;
    /// <summary>
    /// The very object from the controller's list, not a copy, so ClaimMission can set its flag and
    /// have it stored with the list.
    /// </summary>
    public DailyMission? dm;
    public Text? txtName;
    public Text? txtGem;
    public Text? txtProcess;
    public Slider? slProcess;
    public Button? btClaim;
    public GameObject? bgrClaim;

    public override void Awake() => btClaim?.onClick.AddListener(ClickClaim);

    public void SetInfor(int id, DailyMission mission)
    {
        ArgumentNullException.ThrowIfNull(mission);
        idItem = id;
        dm = mission;
        if (txtName != null) txtName.text = mission.missName;
        if (txtGem != null) txtGem.text = AmountText.Of(mission.numGemBonues);
        // This changes the shared record, not just the display: 12 of 10 becomes 10.
        if (mission.numProcess > mission.numTarget) mission.numProcess = mission.numTarget;
        if (slProcess != null)
        {
            // Zeroed before the maximum changes, so a reused row never holds an old value above
            // its new limit, such as 50 against 10.
            slProcess.SetValueWithoutNotify(0f);
            // At least 1, so a goal of zero does not leave the slider with an empty range.
            slProcess.maxValue = Math.Max(1, mission.numTarget);
            slProcess.SetValueWithoutNotify(mission.numProcess);
        }
        if (txtProcess != null)
            txtProcess.text = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", mission.numProcess, mission.numTarget);
        // Three looks: claimed hides both objects, finished shows the button and bgrClaim, and
        // unfinished shows bgrClaim alone.
        if (mission.isClaimed)
        {
            btClaim?.gameObject.SetActive(false);
            bgrClaim?.SetActive(false);
        }
        else
        {
            bgrClaim?.SetActive(true);
            btClaim?.gameObject.SetActive(mission.numProcess >= mission.numTarget);
        }
    }

    /// <summary>
    /// A row not yet filled passes null, which ClaimMission ignores.
    /// </summary>
    public void ClickClaim() => MissionsLoginControl.instance?.ClaimMission(dm);
}
